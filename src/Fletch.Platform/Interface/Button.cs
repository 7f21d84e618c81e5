namespace Fletch.Platform;

/// <summary>
/// A pressable control. A click calls the public method named <see cref="handler"/> on the
/// behaviours of <see cref="target"/> (the button's own object when unset), with
/// <see cref="arg"/> as its one text argument when the method takes one. Its look comes from
/// the <see cref="Image"/> on the same object: darker while pressed, faded while not interactable.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public string handler = "";
    public string? arg;
    public SceneObject? target;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The image that shows this button (on the same object).</summary>
    public Image? image => Object.GetComponent<Image>();

    public SceneObject Target => target ?? Object;

    public bool IsShown => IsActive && Runtime.Interface.CanvasOf(Object) is { IsShown: true };

    /// <summary>True while the pointer holds this button down.</summary>
    public bool IsPressed => Runtime.Interface.Pressed == this;

    internal override void Attached() => Runtime.Interface.Add(this);
    internal override void Detached() => Runtime.Interface.Remove(this);
}
