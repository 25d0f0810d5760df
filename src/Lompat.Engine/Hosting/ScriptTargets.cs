namespace Lompat.Engine;

/// <summary>A component that shows or holds a text (labels, input fields, world text); scripts read and type through it.</summary>
public interface IHasText
{
    string Text { get; set; }
}

/// <summary>A control a script can press.</summary>
public interface IClickable
{
    bool Interactable { get; }

    /// <summary>Runs the click handlers as a pointer click would.</summary>
    void Click();
}
