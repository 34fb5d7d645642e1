namespace Orvix;

public sealed partial class Engine
{
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<(EngineObject Target, double Due)> pendingDestroy = [];
    private readonly BehaviourList updateList = new(late: false);
    private readonly BehaviourList lateUpdateList = new(late: true);

    // Few behaviours take GUI notifications, so a plain list (and a reused copy to call them from) is enough.
    private readonly List<Behaviour> guiList = [];
    private Behaviour[] guiCalls = [];

    /// <summary>Wakes the behaviour if it never woke and enables it if it wants to be.</summary>
    internal void ActivateBehaviour(Behaviour behaviour)
    {
        if (!behaviour.awoken)
        {
            behaviour.awoken = true;
            Safely(behaviour, static b => b.InvokeAwake(), "Awake");
            if (behaviour.IsDestroyed || !behaviour.sceneObject.activeInHierarchy)
            {
                return;
            }
        }

        if (behaviour.enabled)
        {
            EnableBehaviour(behaviour);
        }
    }

    internal void EnableBehaviour(Behaviour behaviour)
    {
        if (behaviour.enabledState)
        {
            return;
        }

        behaviour.enabledState = true;
        Safely(behaviour, static b => b.InvokeOnEnable(), "OnEnable");
        if (!behaviour.enabledState || behaviour.IsDestroyed)
        {
            return;
        }

        if (!behaviour.started)
        {
            if (!behaviour.startQueued)
            {
                behaviour.startQueued = true;
                pendingStart.Add(behaviour);
            }
        }
        else
        {
            JoinFrameLists(behaviour);
        }
    }

    internal void DisableBehaviour(Behaviour behaviour)
    {
        if (!behaviour.enabledState)
        {
            return;
        }

        behaviour.enabledState = false;
        LeaveFrameLists(behaviour);
        Safely(behaviour, static b => b.InvokeOnDisable(), "OnDisable");
    }

    /// <summary>The scene object went inactive: disable, and end the behaviour's frame tasks.</summary>
    internal void DeactivateBehaviour(Behaviour behaviour)
    {
        DisableBehaviour(behaviour);
        if (behaviour.runningTasks > 0)
        {
            Tasks.StopAllOf(behaviour);
        }
    }

    /// <summary>Everything a behaviour's destruction runs; safe to call twice.</summary>
    internal void TearDownBehaviour(Behaviour behaviour)
    {
        DeactivateBehaviour(behaviour);
        if (behaviour.awoken)
        {
            behaviour.awoken = false;
            Safely(behaviour, static b => b.InvokeOnDestroy(), "OnDestroy");
        }

        // A task started from OnDestroy must not outlive it either.
        if (behaviour.runningTasks > 0)
        {
            Tasks.StopAllOf(behaviour);
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (target.IsDestroyPending && delaySeconds <= 0f)
        {
            return;
        }

        target.IsDestroyPending = true;
        pendingDestroy.Add((target, GameTime + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Runs one lifecycle callback; an exception is logged with the behaviour and callback, never thrown on.</summary>
    internal void Safely(Behaviour behaviour, Action<Behaviour> call, string callback)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception ex)
        {
            ReportFailure(behaviour, callback, ex);
        }
    }

    internal static void ReportFailure(Behaviour behaviour, string callback, Exception ex)
    {
        var objectName = behaviour.sceneObject is { } so ? so.name : "?";
        Log.Error($"{behaviour.GetType().Name}.{callback} failed on '{objectName}': {ex}");
    }

    private void JoinFrameLists(Behaviour behaviour)
    {
        if (behaviour.traits.HasUpdate)
        {
            updateList.Add(behaviour);
        }

        if (behaviour.traits.HasLateUpdate)
        {
            lateUpdateList.Add(behaviour);
        }

        if (behaviour.traits.HasOnGUI && !guiList.Contains(behaviour))
        {
            guiList.Add(behaviour);
        }
    }

    private void LeaveFrameLists(Behaviour behaviour)
    {
        updateList.Remove(behaviour);
        lateUpdateList.Remove(behaviour);
        if (behaviour.traits.HasOnGUI)
        {
            guiList.Remove(behaviour);
        }
    }

    /// <summary>Sends an application notification to every enabled behaviour of every loaded scene.</summary>
    internal void Broadcast(Action<Behaviour> call, string callback)
    {
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            foreach (var behaviour in root.sceneObject.GetComponentsInChildren<Behaviour>())
            {
                if (behaviour.enabledState && !behaviour.IsDestroyed)
                {
                    Safely(behaviour, call, callback);
                }
            }
        }
    }
}
