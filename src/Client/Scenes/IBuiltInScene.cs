namespace Orvix.Client.Scenes;

/// <summary>
/// A scene the client can start in without any packaged content (<c>--scene NAME</c>). Every implementation in
/// this assembly with a parameterless constructor is registered, so adding a scene is adding its file.
/// </summary>
public interface IBuiltInScene
{
    /// <summary>The name given to <c>--scene</c>.</summary>
    string Name { get; }

    void Build(Scene scene);
}
