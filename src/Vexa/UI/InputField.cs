/*
 * Holds an editable string and a caret index, and mirrors both into a separate label that does the
 * drawing. Keys, typed text and presses are acted on only while the `focused` flag is set, which
 * `OnFocus` does and `OnFocusLost` undoes. Typed and pasted characters pass through `Insert`,
 * which filters them with `Accepts`. Those edits, deletions and assignments from code end in
 * `SetText`, which applies the line-break and length rules, stores the text and raises the change
 * event. `UpdateDisplay` then copies the state to the label and placeholder, so code that changes
 * the caret or text must finish there.
 */
using System.Text;

namespace Vexa.UI;

public enum InputContentType
{
    /// <summary>
    /// The one type that takes line breaks, and then only when the field is multi-line.
    /// </summary>
    Standard,
    IntegerNumber,
    DecimalNumber,

    /// <summary>ASCII letters and digits only (account ids, codes).</summary>
    Alphanumeric,
    EmailAddress,

    /// <summary>Anything, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,

    /// <summary>Digits only, shown masked.</summary>
    Pin,
}

/// <summary>
/// A one-line (or multi-line) text field. A press focuses it and places the caret; typed text, Backspace,
/// Delete, Left, Right, Home, End and paste (Ctrl+V, through <see cref="Clipboard"/>) edit it. Enter or
/// moving the focus elsewhere ends the edit.
/// </summary>
public class InputField : Selectable, IKeyboardFocusable
{
    private string text = string.Empty;
    /// <summary>
    /// Index in UTF-16 units, so an emoji counts as two. Left, Right, Backspace and Delete step
    /// over such a pair as one.
    /// </summary>
    private int caret;
    private Label? textComponent;
    private Graphic? placeholder;
    private bool focused;

    /// <summary>
    /// Raised after the label is updated, and only when the stored text really differs;
    /// `SetTextWithoutNotify` skips it.
    /// </summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    protected override ControlRole DefaultRole => ControlRole.TextField;

    // The field's text is its value; its name is what the placeholder says it is for.
    protected override string VisibleName() => placeholder is Label l ? l.Text : string.Empty;

    /// <summary>Raised with the text when an edit ends (Enter, or the focus moving elsewhere).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter is pressed in a single-line field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, true);
    }

    /// <summary>The label that shows the text (masked for passwords) and the caret.</summary>
    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            // The old label gets no more updates from this field, so its caret has to be hidden
            // here or it would go on being drawn.
            if (textComponent != null) textComponent.caretIndex = -1;
            textComponent = value;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateDisplay();
        }
    }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Filters what `Insert` adds; a string assigned through `Text` is not checked against it.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public char AsteriskChar { get; set; } = '•';

    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Blinks per second; 0 for a steady caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => focused;

    /// <summary>Caret position as a character index (0..Text.Length).</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            UpdateDisplay();
        }
    }

    /// <summary>
    /// Besides the display, this blocks copy and cut, so the hidden text does not reach the
    /// clipboard.
    /// </summary>
    private bool Masked => ContentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UISystem.EnsureFor(GameObject.Scene).SetFocus(this);
    }

    /// <summary>Takes the focus away, which ends the edit.</summary>
    public void DeactivateInputField()
    {
        var system = GameObject.Scene.GetSystem<UISystem>();
        // Going through the UI system keeps its record of the focused control in step. The other
        // branch covers a field whose own flag is still set when the system is absent or holds
        // another control.
        if (system != null && ReferenceEquals(system.Focused, this)) system.SetFocus(null);
        else if (focused) OnFocusLost();
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (focused) DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Handles a press on a field that already has the focus; for a press that gives the focus,
        // `OnFocus` places the caret.
        if (focused) PlaceCaretAt(eventData.Position);
    }

    void IKeyboardFocusable.OnFocus(PointerEventData? eventData)
    {
        if (!IsInteractable())
        {
            UISystem.EnsureFor(GameObject.Scene).SetFocus(null);
            return;
        }
        focused = true;
        // The end of the text is the default, kept when focus comes without a pointer or there is
        // no label to measure against.
        caret = text.Length;
        if (eventData != null) PlaceCaretAt(eventData.Position);
        UpdateDisplay();
    }

    public void OnFocusLost()
    {
        // Since the flag is cleared before `OnEndEdit` runs, a handler that ends the edit again
        // stops here and the event is raised once per edit.
        if (!focused) return;
        focused = false;
        UpdateDisplay();
        OnEndEdit.Invoke(text);
    }

    void IKeyboardFocusable.OnKey(Key key, KeyModifiers modifiers)
    {
        if (!focused) return;
        bool ctrl = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Left:
                caret = PreviousIndex(caret);
                break;
            case Key.Right:
                caret = NextIndex(caret);
                break;
            case Key.Home:
                caret = 0;
                break;
            case Key.End:
                caret = text.Length;
                break;
            case Key.Backspace when !ReadOnly && caret > 0:
            {
                int from = PreviousIndex(caret);
                var next = text.Remove(from, caret - from);
                // The caret moves before `SetText` so that the display and any change handler
                // already see the new position.
                caret = from;
                SetText(next, true);
                break;
            }
            case Key.Delete when !ReadOnly && caret < text.Length:
                SetText(text.Remove(caret, NextIndex(caret) - caret), true);
                break;
            case Key.Enter:
                // A read-only multi-line field takes the submit branch too. `OnSubmit` comes
                // before `OnEndEdit`, which follows from the loss of focus.
                if (MultiLine && !ReadOnly)
                {
                    Insert("\n");
                }
                else
                {
                    OnSubmit.Invoke(text);
                    DeactivateInputField();
                }
                break;
            case Key.Tab:
                MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                return;
            case Key.V when ctrl && !ReadOnly:
                Insert(Clipboard.GetText());
                break;
            case Key.C when ctrl && !Masked:
                Clipboard.SetText(text);
                break;
            case Key.X when ctrl && !Masked && !ReadOnly:
                Clipboard.SetText(text);
                caret = 0;
                SetText(string.Empty, true);
                break;
        }
        // Needed for plain caret moves, which do not pass through `SetText`; it also restarts the
        // blink, so the caret stays visible while it travels.
        UpdateDisplay();
    }

    void IKeyboardFocusable.OnText(string typed)
    {
        if (!focused || ReadOnly) return;
        Insert(typed);
    }

    /// <summary>Tab moves to the next field in reading order (Shift+Tab to the previous), wrapping around.</summary>
    private void MoveFocus(int step)
    {
        var fields = GameObject.Scene.FindObjectsOfType<InputField>();
        // This field stays in the list even if it is not interactable, so that `IndexOf` below
        // finds it.
        fields.RemoveAll(x => x != this && !x.IsInteractable());
        if (fields.Count < 2) return;
        fields.Sort(static (a, b) =>
        {
            var ra = a.RectTransform.ScreenRect;
            var rb = b.RectTransform.ScreenRect;
            int byRow = ra.Y.CompareTo(rb.Y);
            return byRow != 0 ? byRow : ra.X.CompareTo(rb.X);
        });
        int i = fields.IndexOf(this);
        // Adding the count keeps the index from going negative: with three fields, Shift+Tab from
        // index 0 gives (0 - 1 + 3) % 3 = 2, the last one.
        fields[(i + step + fields.Count) % fields.Count].ActivateInputField();
    }

    private void Insert(string input)
    {
        if (string.IsNullOrEmpty(input)) return;
        var sb = new StringBuilder(input.Length);
        // With a limit of 5 and 3 characters present, room is 2, so pasting "abcd" adds "ab".
        // Refused characters use up no room.
        int room = CharacterLimit > 0 ? CharacterLimit - text.Length : int.MaxValue;
        for (int i = 0; i < input.Length && sb.Length < room; i++)
        {
            char ch = input[i];
            if (char.IsHighSurrogate(ch) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                // A pair goes in whole or not at all, so the limit cannot split it here; the other
                // content types drop it.
                if (ContentType is InputContentType.Standard or InputContentType.Password && sb.Length + 2 <= room)
                {
                    sb.Append(ch).Append(input[i + 1]);
                }
                i++;
                continue;
            }
            if (Accepts(ch, caret + sb.Length, sb)) sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var next = text.Insert(caret, sb.ToString());
        caret += sb.Length;
        SetText(next, true);
    }

    /// <summary>
    /// `position` is the index the character would get, and `pending` holds what this insert has
    /// accepted so far. A minus fits only at index 0, so checking `text` is enough, but a point may
    /// come anywhere and `pending` must be searched too: pasting "1.2.3" into an empty decimal
    /// field gives "1.23".
    /// </summary>
    private bool Accepts(char ch, int position, StringBuilder pending)
    {
        // Must precede the control-character test, which would refuse "\n". Dropping "\r" turns a
        // pasted "\r\n" into a single break.
        if (ch == '\n' || ch == '\r') return MultiLine && ch == '\n' && ContentType == InputContentType.Standard;
        if (char.IsControl(ch) || char.IsSurrogate(ch)) return false;
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !text.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(ch)
                    || (ch == '-' && position == 0 && !text.Contains('-'))
                    || (ch == '.' && !text.Contains('.') && pending.ToString().IndexOf('.') < 0);
            case InputContentType.Pin:
                return char.IsAsciiDigit(ch);
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.@".Contains(ch);
            default:
                return true;
        }
    }

    private void SetText(string value, bool notify)
    {
        // Breaks are removed before the cut below so they do not count towards the limit: with a
        // limit of 3, "a\nbcd" becomes "abc".
        if (!MultiLine && (value.Contains('\n') || value.Contains('\r'))) value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        caret = Math.Clamp(caret, 0, value.Length);
        // An unchanged value raises no event, but the caret may have moved, so the display is
        // still refreshed.
        if (value == text)
        {
            UpdateDisplay();
            return;
        }
        text = value;
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Steps back one character, or two over a surrogate pair: in "a" plus an emoji (length 3),
    /// index 3 goes to 1.
    /// </summary>
    private int PreviousIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Mirror of `PreviousIndex`: in the same string, index 1 goes to 3.
    /// </summary>
    private int NextIndex(int i)
    {
        if (i >= text.Length) return text.Length;
        i++;
        if (i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i++;
        return i;
    }

    private void PlaceCaretAt(System.Numerics.Vector2 position)
    {
        if (textComponent == null) return;
        var rt = textComponent.RectTransform;
        var r = rt.ScreenRect;
        // The masked string has one mark per character of the text, so an index found in it is
        // valid in `text` as well.
        var display = textComponent.Text;
        var style = textComponent.StyleFor(rt.ScaleFactor, Color.White, false);
        var engine = UIText.Engine;
        float lineW = display.Length == 0 ? 0 : engine.CaretOffset(display, display.Length, style);
        int col = (int)textComponent.Alignment % 3;
        // Converts the press to an offset from the start of the line, using the label's own
        // alignment and scroll. A centred 120-pixel line in a 200-pixel box starts 80 * 1 / 2 = 40
        // pixels in.
        float x = position.X - (r.X + Math.Max(0, r.Width - lineW) * col / 2f) + textComponent.ScrollOffset;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= display.Length; i++)
        {
            float d = Math.Abs(engine.CaretOffset(display, i, style) - x);
            // The strict comparison keeps the lower index when two positions are equally near.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        caret = Math.Clamp(best, 0, text.Length);
        // Moves off the middle of a surrogate pair, where typing would split it.
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret])) caret--;
        UpdateDisplay();
    }

    /// <summary>
    /// Caret styling, mask character and content type are plain properties that reach the label
    /// only here, so a change to them shows at the next refresh.
    /// </summary>
    private void UpdateDisplay()
    {
        if (textComponent != null)
        {
            textComponent.Text = Masked ? new string(AsteriskChar, text.Length) : text;
            // The label draws a caret only for an index of 0 or more, so -1 hides it.
            textComponent.caretIndex = focused ? caret : -1;
            textComponent.caretColor = CaretColor;
            textComponent.caretWidth = CaretWidth;
            textComponent.caretBlinkRate = CaretBlinkRate;
            // Restarting the blink shows the caret at once for half a period: at 0.85 blinks per
            // second, about 0.59 of 1.18 seconds.
            textComponent.caretBlinkStart = Time.UnscaledTime;
        }
        if (placeholder != null) placeholder.Opacity = text.Length == 0 ? 1f : 0f;
    }
}
