namespace Quorve.Platform;

/// <summary>A pressable control; its caption is a <see cref="Label"/> on the same object or a child.</summary>
public sealed class Button : Widget, IPointerClickHandler
{
    private readonly List<Action> m_OnClick = [];

    public bool interactable = true;

    public Rgba color = Rgba.FromHex(0xF2B632);

    public Rgba disabledColor = Rgba.FromHex(0x5A5F7A);

    public float cornerRadius = 14;

    /// <summary>False for a button that only code presses (the computer's), so a tap passes through it.</summary>
    public bool raycastTarget = true;

    public override bool RaycastTarget => raycastTarget;

    /// <summary>Adds a handler to run on every click.</summary>
    public void AddListener(Action onClick) => m_OnClick.Add(onClick);

    public void RemoveAllListeners() => m_OnClick.Clear();

    public int ListenerCount => m_OnClick.Count;

    public void OnPointerClick(PointerEvent pointer) => Click();

    /// <summary>What a click does: nothing while not interactable, else every handler in order.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (Action handler in m_OnClick.ToList())
        {
            Scene.Invoke(this, "onClick", handler);
        }
    }

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        Rgba fill = interactable ? color : disabledColor;
        bool pressed = interactable && Runtime.Input.IsPressed && rect.Contains(Runtime.Input.PointerPosition);
        if (pressed)
        {
            fill = new Rgba((byte)(fill.R * 0.82f), (byte)(fill.G * 0.82f), (byte)(fill.B * 0.82f), fill.A);
        }

        if (fill.A > 0)
        {
            list.Add(new DrawCommand(DrawKind.Rect, rect, fill, cornerRadius * scale));
        }
    }
}
