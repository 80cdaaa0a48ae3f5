/*
 * Editing happens only at the end of the text: PointerInput sends keys to the focused field, and
 * TypeCharacter and DeleteBackward build the new string and assign it through the text property.
 * That setter tells the change listeners, so code that sets text notifies them too, but without
 * passing the filter. Submit tells its own listeners and leaves the text in place.
 */
namespace Quorve.Platform;

/// <summary>
/// A one-line text field. Each typed character passes the filter, which may change it or reject it
/// by answering '\0'; the placeholder shows while the field is empty.
/// </summary>
public sealed class TextInput : Widget
{
    private readonly List<Action<string>> m_OnValueChanged = [];
    private readonly List<Action<string>> m_OnSubmit = [];
    private string m_Text = "";

    public string placeholder = "";

    public float fontSize = 28;

    public Rgba textColor = Rgba.White;

    public Rgba placeholderColor = Rgba.FromHex(0x9AA0C0);

    public Rgba background = Rgba.FromHex(0x2B3160);

    public Rgba focusOutline = Rgba.FromHex(0xF2B632);

    public float cornerRadius = 12;

    public bool interactable = true;

    /// <summary>The filter: (text so far, insert position, typed character) → character to insert, or '\0' to refuse.</summary>
    public Func<string, int, char, char>? onValidateInput;

    public bool IsFocused { get; private set; }

    public override bool RaycastTarget => true;

    public string text
    {
        get => m_Text;
        set
        {
            // Null is stored as empty, so m_Text is never null and its length can be read without
            // a check.
            value ??= "";
            if (m_Text == value)
            {
                return;
            }

            m_Text = value;
            // The loop runs over a copy, so a handler may add a listener without breaking it; the
            // new one first hears the next change.
            foreach (Action<string> handler in m_OnValueChanged.ToList())
            {
                Scene.Invoke(this, "onValueChanged", () => handler(value));
            }
        }
    }

    public void AddValueChangedListener(Action<string> handler) => m_OnValueChanged.Add(handler);

    public void AddSubmitListener(Action<string> handler) => m_OnSubmit.Add(handler);

    internal void SetFocused(bool focused) => IsFocused = focused;

    internal void TypeCharacter(char c)
    {
        // Control characters are dropped here, before the filter could see them.
        if (!interactable || char.IsControl(c))
        {
            return;
        }

        char accepted = onValidateInput is null ? c : onValidateInput(m_Text, m_Text.Length, c);
        if (accepted != '\0')
        {
            text = m_Text + accepted;
        }
    }

    internal void DeleteBackward()
    {
        if (interactable && m_Text.Length > 0)
        {
            // Never split a surrogate pair.
            int cut = m_Text.Length >= 2 && char.IsLowSurrogate(m_Text[^1]) ? 2 : 1;
            text = m_Text[..^cut];
        }
    }

    internal void Submit()
    {
        foreach (Action<string> handler in m_OnSubmit.ToList())
        {
            // The text is read as each handler runs, so a handler that changes it changes what
            // later ones receive.
            Scene.Invoke(this, "onSubmit", () => handler(m_Text));
        }
    }

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        list.Add(new DrawCommand(DrawKind.Rect, rect, background, cornerRadius * scale));
        if (IsFocused)
        {
            list.Add(new DrawCommand(DrawKind.RectOutline, rect, focusOutline, cornerRadius * scale, 3 * scale));
        }

        float pad = 16 * scale;
        var inner = new RectF(rect.X + pad, rect.Y, rect.Width - (2 * pad), rect.Height);
        // The caret blinks twice a second, so a focused field redraws only at that rate.
        bool caret = IsFocused && (long)(Runtime.Time * 2) % 2 == 0;
        // The caret shows while Time * 2, cut to a whole number, is even: 1.2 s gives 2 and shows
        // it, 1.7 s gives 3 and hides it. An empty focused field thus alternates between the caret
        // and its placeholder.
        if (m_Text.Length > 0 || caret)
        {
            list.Add(new DrawCommand(DrawKind.Text, inner, textColor, Text: caret ? m_Text + "|" : m_Text, FontSize: fontSize * scale, Align: TextAlign.Left));
        }
        else if (placeholder.Length > 0)
        {
            list.Add(new DrawCommand(DrawKind.Text, inner, placeholderColor, Text: placeholder, FontSize: fontSize * scale, Align: TextAlign.Left));
        }
    }
}
