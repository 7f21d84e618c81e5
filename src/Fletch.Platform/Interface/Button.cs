namespace Fletch.Platform;

/// <summary>
/// A pressable control. A click calls the public method named <see cref="handler"/> on the
/// behaviours of <see cref="Target"/>, with
/// <see cref="arg"/> as its one text argument when the method takes one. Its look comes from
/// the <see cref="Image"/> on the same object: darker while pressed, faded while not interactable.
/// </summary>
public sealed class Button : Component
{
    private SceneObject? _target;

    public string handler = "";
    public string? arg;

    /// <summary>
    /// The button a screen's keyboard and pad focus starts on (play on the home page, resume on
    /// the pause screen): when it comes into use it takes the focus (<see cref="FocusNavigator"/>).
    /// </summary>
    public bool main;

    /// <summary>A button that is not interactable takes no press and fires nothing; it looks faded.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The object whose behaviours the click calls: the button's own object unless content or code names another.</summary>
    public SceneObject Target
    {
        get => _target ?? Object;
        set => _target = value;
    }

    /// <summary>The image that shows this button (on the same object).</summary>
    public Image? Image => Object.GetComponent<Image>();

    public bool IsShown => IsActive && Runtime.Interface.CanvasOf(Object) is { IsShown: true };

    /// <summary>True while the pointer holds this button down.</summary>
    public bool IsPressed => Runtime.Interface.Pressed == this;

    internal override void Attached() => Runtime.Interface.Add(this);
    internal override void Detached() => Runtime.Interface.Remove(this);
}
