using Orvix.Threading;

namespace Orvix;

public sealed partial class Engine
{
    private bool stepping;

    /// <summary>
    /// Advances the world by one frame of <paramref name="deltaSeconds"/> (game time is scaled by the time scale):
    /// scene activation, main-thread posts, new camera pictures, input dispatch, first-frame <c>Start</c>, <c>Update</c> (then tweens), frame-task
    /// resumption, <c>LateUpdate</c>, <c>OnGUI</c>, render, end-of-frame waits, deferred destruction.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (stepping)
        {
            throw new InvalidOperationException("Engine.Step was called from inside a frame step.");
        }

        if (!double.IsFinite(deltaSeconds) || deltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts a finite, non-negative time.");
        }

        stepping = true;
        try
        {
            AdvanceTime(deltaSeconds);
            Scenes.ActivatePendingLoads();
            ScreenState.ApplyPending();
            MainThreadQueue.RunPending();
            PollDevices();
            Input.Dispatch();
            RunStartPhase();
            RunUpdatePhase();
            Tweens.Update(DeltaTime, UnscaledDeltaTime);
            Tasks.ResumeWaiting();
            RunLateUpdatePhase();
            RunGuiPhase();
            Render();
            Tasks.ResumeEndOfFrame();
            RunDeferredDestruction();
        }
        finally
        {
            stepping = false;
        }
    }

    private void AdvanceTime(double deltaSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)deltaSeconds;
        UnscaledTime += deltaSeconds;
        var scaled = deltaSeconds * TimeScale;
        DeltaTime = (float)scaled;
        GameTime += scaled;
    }

    private void RunStartPhase()
    {
        // Behaviours created by a Start (or by a scene's builder) start in this same phase, so nothing created
        // before the first Update misses it.
        try
        {
            for (var i = 0; i < pendingStart.Count; i++)
            {
                var behaviour = pendingStart[i];
                behaviour.startQueued = false;
                if (behaviour.IsDestroyed || behaviour.started || !behaviour.enabledState)
                {
                    continue;
                }

                behaviour.started = true;
                Safely(behaviour, static b => b.InvokeStart(), "Start");
                if (behaviour.enabledState && !behaviour.IsDestroyed)
                {
                    JoinFrameLists(behaviour);
                }
            }
        }
        finally
        {
            pendingStart.Clear();
        }
    }

    // Update and LateUpdate keep separate loops: a shared one would call through a delegate per behaviour, and this
    // is the loop every frame of every scene object goes through. Its try block encloses the whole loop rather than
    // each call, so the common case runs tight; after a failure the loop resumes with the next behaviour.
    private void RunUpdatePhase()
    {
        var list = updateList;
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read the array each time: enabling a behaviour mid-phase may grow it, and a removal
                    // must be seen in the array the list now uses.
                    list.Items[i]?.InvokeUpdate();
                }
            }
            catch (Exception ex)
            {
                if (list.Items[i] is { } failed)
                {
                    ReportFailure(failed, "Update", ex);
                }

                i++;
            }
        }

        updateList.Compact();
    }

    private void RunLateUpdatePhase()
    {
        var list = lateUpdateList;
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read the array each time: enabling a behaviour mid-phase may grow it, and a removal
                    // must be seen in the array the list now uses.
                    list.Items[i]?.InvokeLateUpdate();
                }
            }
            catch (Exception ex)
            {
                if (list.Items[i] is { } failed)
                {
                    ReportFailure(failed, "LateUpdate", ex);
                }

                i++;
            }
        }

        lateUpdateList.Compact();
    }

    private void RunGuiPhase()
    {
        var count = guiList.Count;
        if (count == 0)
        {
            return;
        }

        if (guiCalls.Length < count)
        {
            guiCalls = new Behaviour[Math.Max(count, guiCalls.Length * 2)];
        }

        guiList.CopyTo(guiCalls);
        for (var i = 0; i < count; i++)
        {
            var behaviour = guiCalls[i];
            guiCalls[i] = null!;
            if (!behaviour.IsDestroyed && behaviour.isActiveAndEnabled)
            {
                Safely(behaviour, static b => b.InvokeOnGUI(), "OnGUI");
            }
        }
    }

    private void Render()
    {
        var renderer = Renderer;
        renderer.BeginFrame(ClearColor);
        try
        {
            for (var i = 0; i < renderPasses.Count; i++)
            {
                try
                {
                    renderPasses[i].Render(renderer);
                }
                catch (Exception ex)
                {
                    Log.Error($"Render pass {renderPasses[i].GetType().Name} failed: {ex}");
                }
            }
        }
        finally
        {
            renderer.EndFrame();
        }
    }

    private void RunDeferredDestruction()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }

        // Destroying can schedule more (an OnDestroy destroying a neighbour); those run in this pass too.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var (target, due) = pendingDestroy[i];
            if (target.IsDestroyed)
            {
                continue;
            }

            if (due > GameTime)
            {
                continue;
            }

            target.DestroyNow();
            target.IsDestroyPending = false;
        }

        pendingDestroy.RemoveAll(p => p.Target.IsDestroyed || p.Due <= GameTime);
    }
}
