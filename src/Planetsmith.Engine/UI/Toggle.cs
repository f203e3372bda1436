namespace Planetsmith.Engine.UI;

/// <summary>An on/off switch; its graphic (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool on;

    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>The state; setting a different value runs the change listeners.</summary>
    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the listeners (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    internal override void PointerClick() => isOn = !isOn;
}
