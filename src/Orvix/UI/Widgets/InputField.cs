/*
 * Keeps one string, a caret index into it and a focused flag, and mirrors all three into a label,
 * a placeholder and a thin caret image. Selection or a click turns focus on; OnTextInput and
 * OnKeyDown do nothing without it. Every change of the string goes through SetText, which applies
 * the limit, pulls the caret into range, redraws through Refresh and raises onValueChanged when
 * asked. Refresh ends in PlaceCaret, which measures the text before the caret, while Update only
 * blinks the image. Code that moves the caret after SetText has to call Refresh again, because
 * SetText has already drawn it at the earlier index.
 */
using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// A single-line text entry. Selecting it (a press) starts editing: typed text goes in at the caret, Backspace and
/// Delete remove, the arrows, Home and End move the caret, Return ends the edit. The text shows in
/// <see cref="textComponent"/>, the <see cref="placeholder"/> while it is empty, and a blinking caret while editing.
/// </summary>
public class InputField : Selectable, ITextInputHandler, IPointerClickHandler
{
    private const string CaretName = "Caret";

    [SerializeField]
    private string textField = string.Empty;
    /// <summary>
    /// Index in UTF-16 units, from 0 to the text length; the caret stands before the character at
    /// this index.
    /// </summary>
    private int caret;
    private bool focused;
    private Image? caretImage;

    [field: SerializeField]
    public Text? textComponent { get; set; }

    [field: SerializeField]
    public Graphic? placeholder { get; set; }

    /// <summary>Maximum number of characters, 0 for no limit.</summary>
    [field: SerializeField]
    public int characterLimit { get; set; }

    [field: SerializeField]
    public bool readOnly { get; set; }

    [field: SerializeField]
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public OnChangeEvent onValueChanged { get; set; } = new();

    public SubmitEvent onEndEdit { get; set; } = new();

    public bool isFocused => focused;

    public string text
    {
        get => textField;
        set => SetText(value ?? string.Empty, sendCallback: true);
    }

    /// <summary>
    /// The setter clamps into the text and steps out of surrogate pairs: with one letter followed
    /// by an emoji (length 3), setting 2 gives 1.
    /// </summary>
    public int caretPosition
    {
        get => caret;
        set => caret = CharacterBoundary(Math.Clamp(value, 0, textField.Length));
    }

    public void SetTextWithoutNotify(string input) => SetText(input ?? string.Empty, sendCallback: false);

    /// <summary>
    /// Both selection and a click lead here, so a click during editing puts the caret back at the
    /// end. A read-only field never gains focus.
    /// </summary>
    public void ActivateInputField()
    {
        if (IsActive() && IsInteractable() && !readOnly)
        {
            focused = true;
            caret = textField.Length;
            Refresh();
        }
    }

    public void DeactivateInputField()
    {
        if (focused)
        {
            // Focus is dropped before onEndEdit runs, so a handler that causes a deselect comes
            // back to an unfocused field and the event is not raised twice.
            focused = false;
            Refresh();
            onEndEdit.Invoke(textField);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnTextInput(string typed)
    {
        if (!focused || readOnly || string.IsNullOrEmpty(typed))
        {
            return;
        }

        // One line: line breaks and other control characters are not taken.
        var clean = new string([.. typed.Where(c => !char.IsControl(c))]);
        // With a limit of 10 and 8 characters present, typing "hello" takes only "he". The inner
        // maximum keeps the room at zero when the text is already longer than the limit.
        if (characterLimit > 0)
        {
            clean = clean[..Math.Min(clean.Length, Math.Max(0, characterLimit - textField.Length))];
        }

        if (clean.Length == 0)
        {
            return;
        }

        // The insertion point is saved because SetText may adjust the caret. Typing "xy" into
        // "abc" at 1 gives "axybc" and caret 3; onValueChanged handlers run before that final
        // move.
        var at = caret;
        SetText(textField.Insert(at, clean), sendCallback: true);
        caret = at + clean.Length;
        Refresh();
    }

    // A caret between the two halves of a surrogate pair would split the character (an emoji, a rare Han
    // character) on the next insert or delete; such a position moves back to the start of the pair.
    private int CharacterBoundary(int position) =>
        position > 0 && position < textField.Length && char.IsLowSurrogate(textField[position]) && char.IsHighSurrogate(textField[position - 1])
            ? position - 1
            : position;

    public void OnKeyDown(KeyCode key)
    {
        if (!focused)
        {
            return;
        }

        switch (key)
        {
            // Removes both halves of a surrogate pair at once. The target index is set explicitly
            // since SetText only clamps: "abc" with caret 2 becomes "ac", where 2 is still in
            // range but lies behind the "c" instead of before it.
            case KeyCode.Backspace when caret > 0 && !readOnly:
                var back = char.IsLowSurrogate(textField[caret - 1]) && caret > 1 ? 2 : 1;
                var at = caret - back;
                SetText(textField.Remove(at, back), sendCallback: true);
                caret = at;
                break;
            // Characters after the caret go, so its index stays valid and needs no move.
            case KeyCode.Delete when caret < textField.Length && !readOnly:
                var ahead = char.IsHighSurrogate(textField[caret]) && caret + 1 < textField.Length ? 2 : 1;
                SetText(textField.Remove(caret, ahead), sendCallback: true);
                break;
            case KeyCode.LeftArrow when caret > 0:
                caret -= caret > 1 && char.IsLowSurrogate(textField[caret - 1]) && char.IsHighSurrogate(textField[caret - 2]) ? 2 : 1;
                break;
            case KeyCode.RightArrow when caret < textField.Length:
                caret += caret + 1 < textField.Length && char.IsHighSurrogate(textField[caret]) && char.IsLowSurrogate(textField[caret + 1]) ? 2 : 1;
                break;
            case KeyCode.Home:
                caret = 0;
                break;
            case KeyCode.End:
                caret = textField.Length;
                break;
            // Both keys keep the typed text and report it through onEndEdit. The method returns at
            // once because DeactivateInputField has already redrawn.
            case KeyCode.Return or KeyCode.Escape:
                DeactivateInputField();
                return;
        }

        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Clearing the flag directly means that disabling the field while editing raises no
        // onEndEdit; a deselect that follows finds nothing to end.
        focused = false;
        Refresh();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        // The caret shows during even half seconds and hides during odd ones: 1.2 s gives 2,
        // shown; 1.7 s gives 3, hidden. One full cycle lasts a second.
        if (caretImage is not null)
        {
            // Blink at two hertz while editing.
            caretImage.enabled = focused && ((int)(Time.unscaledTime * 2f) & 1) == 0;
        }
    }

    private void SetText(string value, bool sendCallback)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        // Setting an equal text, also one that is equal only after the cut to the limit, neither
        // redraws nor notifies.
        if (string.Equals(value, textField, StringComparison.Ordinal))
        {
            return;
        }

        textField = value;
        // Must precede Refresh: PlaceCaret slices the text up to the caret and would throw if the
        // index lay past a shortened text.
        caret = CharacterBoundary(Math.Min(caret, textField.Length));
        Refresh();
        if (sendCallback)
        {
            onValueChanged.Invoke(textField);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null && IsAlive(textComponent))
        {
            // Markup has to appear literally, since PlaceCaret adds up the width of each raw
            // character.
            textComponent.supportRichText = false;
            textComponent.text = textField;
        }

        if (placeholder is not null && IsAlive(placeholder))
        {
            placeholder.enabled = textField.Length == 0;
        }

        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (textComponent is null || !IsAlive(textComponent))
        {
            return;
        }

        if (caretImage is null || !IsAlive(caretImage))
        {
            // A copied field brings its original's caret along; take it over rather than adding a second.
            var caretObject = textComponent.transform.Find(CaretName)?.sceneObject
                ?? new SceneObject(CaretName, textComponent.transform, typeof(RectTransform));
            caretImage = caretObject.GetComponent<Image>() ?? caretObject.AddComponent<Image>();
            caretImage.raycastTarget = false;
        }

        caretImage.color = caretColor;
        var label = textComponent;
        var font = label.font;
        // The glyphs are requested before their metrics are read below; a character without
        // metrics adds no width.
        font.RequestCharactersInTexture(textField[..caret], label.fontSize, label.fontStyle);
        var width = 0f;
        for (var i = 0; i < caret; i++)
        {
            if (font.GetCharacterInfo(textField[i], out var info, label.fontSize, label.fontStyle))
            {
                width += info.advanceExact;
            }
        }

        var r = label.rectTransform.rect;
        var lineHeight = font.GetLineHeight(label.fontSize);
        // Finds the left edge of the text for the alignment, then adds the measured width. In a
        // 200 wide rectangle centred on 0, with text 80 wide and 30 of it before the caret, x is
        // -70 for left, -10 for centre and 50 for right.
        var x = label.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X - (label.preferredWidth * 0.5f) + width,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - label.preferredWidth + width,
            _ => r.xMin + width,
        };
        var caretRect = (RectTransform)caretImage.transform;
        caretRect.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x - r.center.X, 0f),
            new Vector2(2f, lineHeight), new Vector2(0f, 0.5f));
        // Shows the caret right after an edit or move, whatever the blink phase, until the next
        // Update.
        caretImage.enabled = focused;
    }

    public class OnChangeEvent : UIEvent<string>
    {
    }

    public class SubmitEvent : UIEvent<string>
    {
    }
}
