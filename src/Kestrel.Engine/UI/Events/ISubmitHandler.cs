namespace Kestrel.Engine.UI;

/// <summary>Told when Enter goes down while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
