namespace Orvix.Tests.Core;

/// <summary>Records every lifecycle call it gets, prefixed with its object's name, into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public static List<string> Journal { get; } = [];

    public Action<Probe>? OnUpdate { get; set; }

    private void Note(string what) => Journal.Add($"{sceneObject.name}.{what}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool pauseStatus) => Note($"Pause({pauseStatus})");

    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A behaviour with no callbacks at all, for hosting frame tasks.</summary>
public sealed class Host : Behaviour
{
}
