namespace Kestrel.Engine.UI;

/// <summary>Told when Enter or Space goes down while its object is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
