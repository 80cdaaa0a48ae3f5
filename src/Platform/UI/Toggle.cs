namespace Quorve.Platform;

/// <summary>An on/off switch; a click flips it and tells the listeners.</summary>
public sealed class Toggle : Widget, IPointerClickHandler
{
    private readonly List<Action<bool>> m_OnValueChanged = [];
    private bool m_IsOn = true;

    public bool interactable = true;

    public Rgba onColor = Rgba.FromHex(0x3DBE7A);

    public Rgba offColor = Rgba.FromHex(0x5A5F7A);

    public override bool RaycastTarget => true;

    /// <summary>Setting the state tells the listeners when it changes, as a click does.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value)
            {
                return;
            }

            m_IsOn = value;
            foreach (Action<bool> handler in m_OnValueChanged.ToList())
            {
                Scene.Invoke(this, "onValueChanged", () => handler(value));
            }
        }
    }

    /// <summary>Sets the state without telling anyone, as scene data does.</summary>
    public void SetIsOnWithoutNotify(bool value) => m_IsOn = value;

    public void AddListener(Action<bool> onValueChanged) => m_OnValueChanged.Add(onValueChanged);

    public void OnPointerClick(PointerEvent pointer)
    {
        if (interactable)
        {
            isOn = !isOn;
        }
    }

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        // A pill switch at the right end of the rectangle, its knob on the side of the state.
        float height = Math.Min(rect.Height, 40 * scale);
        float width = height * 1.8f;
        var track = new RectF(rect.Right - width, rect.Center.Y - (height / 2), width, height);
        list.Add(new DrawCommand(DrawKind.Rect, track, m_IsOn ? onColor : offColor, height / 2));
        float knob = height - (6 * scale);
        float knobX = m_IsOn ? track.Right - knob - (3 * scale) : track.X + (3 * scale);
        list.Add(new DrawCommand(DrawKind.Ellipse, new RectF(knobX, track.Y + (3 * scale), knob, knob), Rgba.White));
    }
}
