namespace Runtime;

/// <summary>A group of bundle types that the game loads and releases together (<see cref="ResourceModule.PushResModule"/>).</summary>
public enum FishResModule
{
    CommonModule = 0,
    SceneModule = 1,
    HallModule = 2,
    LogonModule = 3,
}
