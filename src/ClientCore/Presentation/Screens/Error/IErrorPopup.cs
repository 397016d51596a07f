/// <summary>An error popup: it runs the raiser's recovery from its buttons and reports when it closes.</summary>
public interface IErrorPopup
{
    Action? OnClosePopup { set; }

    void SetCallback(Action? callback);
}
