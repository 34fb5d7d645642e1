namespace Runtime;

/// <summary>What kind of object an injection refers to; only layout editing reads it.</summary>
public enum LuaOrvixType
{
    Text = 0,
    Image = 1,
    RawImage = 2,
    Slider = 3,
    ScrollRect = 4,
    Mask = 5,
    ClipMask = 6,
    Button = 7,
    InputField = 8,
    Dropdown = 9,
    Toggle = 10,
    ToggleGroup = 11,
    Transform = 12,
    RectTransform = 13,
    SceneObject = 14,
}
