/*
 * Names the pixel format of a RenderTexture, whose constructor defaults to ARGB32.
 */
namespace Kestrel.Engine.UI;

public enum RenderTextureFormat
{
    ARGB32 = 0,
}
