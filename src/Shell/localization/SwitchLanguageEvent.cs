namespace Runtime;

/// <summary>A language switch: the new language code.</summary>
public delegate void SwitchLanguageEvent(string language);
