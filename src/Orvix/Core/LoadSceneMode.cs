namespace Orvix;

public enum LoadSceneMode
{
    /// <summary>Every object of the loaded scenes, except those marked to survive, is destroyed first.</summary>
    Single = 0,

    /// <summary>The new scene is loaded beside the current ones.</summary>
    Additive = 1,
}
