using System.Collections;

namespace Orvix;

/// <summary>
/// A component with the engine's lifecycle. Override only what you need: the engine calls <see cref="Update"/> and
/// <see cref="LateUpdate"/> only on types that override them.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabledFlag = true;

    // Engine bookkeeping; only Engine and SceneObject touch these.
    internal bool awoken;
    internal bool enabledState;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int runningTasks;
    internal readonly BehaviourTraits traits;

    protected Behaviour()
    {
        traits = BehaviourTraits.Of(GetType());
    }

    /// <summary>Whether the behaviour wants updates; it only gets them while its scene object is also active.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value)
            {
                return;
            }

            enabledFlag = value;
            if (IsDestroyed || !awoken || !sceneObject.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                Engine.Current.EnableBehaviour(this);
            }
            else
            {
                Engine.Current.DisableBehaviour(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledState;

    /// <summary>Once, when the scene object is first active (at creation, or on its first activation).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>On the first frame in which the behaviour is enabled, before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>The immediate-mode GUI notification: once per frame, after <c>LateUpdate</c> and before rendering.</summary>
    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>When the behaviour or its scene object is destroyed, if <see cref="Awake"/> ran.</summary>
    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>After this object's transform got a new parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>After a child was added to, removed from or reordered under this object's transform.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    // The engine calls the protected callbacks through these, so subclasses in any assembly override them as protected.
    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnGUI() => OnGUI();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    internal void InvokeOnTransformParentChanged() => OnTransformParentChanged();

    internal void InvokeOnTransformChildrenChanged() => OnTransformChildrenChanged();

    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokeOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);

    /// <summary>Starts a frame task owned by this behaviour; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine, string? taskName = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, this, taskName);
        if (IsDestroyed || !sceneObject.activeInHierarchy)
        {
            Log.Error($"Frame task '{task.Name}' could not start: '{name}' is inactive or destroyed.");
            task.Finish(null);
            return task;
        }

        Engine.Current.Tasks.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Host, this))
        {
            task.Stop();
        }
    }

    public void StopAllTasks()
    {
        if (runningTasks > 0)
        {
            Engine.Current.Tasks.StopAllOf(this);
        }
    }
}
