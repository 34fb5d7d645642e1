using Orvix;
using Orvix.UI;

/// <summary>
/// What a room seat has whoever sits in it: the muted-microphone and camera-off indicators, the weak-signal tip and
/// the user it shows. The seat hears weak-signal notices from its first frame until it is destroyed.
/// </summary>
public abstract class WebRTCSeat : Behaviour
{
    public SceneObject? microphoneMute;
    public SceneObject? cameraObject;
    public Text? tips;
    public string? userId;

    private Action<string>? weakHandler;

    /// <summary>Restarts the tip's appearance when the weak signal is this seat's user.</summary>
    public void weakSignal(string uid)
    {
        if (string.Equals(uid, userId, StringComparison.Ordinal) && tips is not null)
        {
            tips.sceneObject.SetActive(false);
            tips.sceneObject.SetActive(true);
        }
    }

    protected override void Start()
    {
        base.Start();
        Log.Warning(GetType().Name + " Start");
        weakHandler = weakSignal;
        QMListenOrvix.WeakSingalCalls.Add(weakHandler);
    }

    protected override void OnDestroy()
    {
        if (weakHandler is not null)
        {
            QMListenOrvix.WeakSingalCalls.Remove(weakHandler);
        }

        Log.Warning(GetType().Name + " destroyed");
        base.OnDestroy();
    }
}
