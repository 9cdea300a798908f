#if KESTREL_PLATFORM_MATH
namespace Kestrel.Engine.Mathematics;

/// <summary>
/// The platform's functions under the portable ones' names, for one purpose only: the benchmarks' figure of what the
/// portable maths costs the AI model (bench/portable-cost.sh builds the program apart with KestrelPlatformMath=true).
/// A build with it gives results that differ between machines; nothing else builds it.
/// </summary>
public static class PortableMath
{
    /// <summary>False: the platform's functions; a program that finds them in its engine refuses to start.</summary>
    public static bool IsPortable => false;

    public static float Sin(float x) => MathF.Sin(x);

    public static float Cos(float x) => MathF.Cos(x);

    public static float Tan(float x) => MathF.Tan(x);

    public static float Asin(float x) => MathF.Asin(x);

    public static float Acos(float x) => MathF.Acos(x);

    public static float Atan(float x) => MathF.Atan(x);

    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    public static float Exp(float x) => MathF.Exp(x);

    public static float Log(float x) => MathF.Log(x);

    public static float Pow(float x, float y) => MathF.Pow(x, y);
}
#endif
