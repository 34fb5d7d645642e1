/*
 * Runs a task's first step in Start, then resumes it from one of two passes: ResumeWaiting for
 * ordinary waits, ResumeEndOfFrame for tasks whose atEndOfFrame flag is set. Each step goes
 * through FrameTask.Advance, which records the new wait, and the task is then kept in the list
 * that fits it. Finished tasks leave the waiting list late, so its slots can be null or hold a
 * done task for a while.
 */
namespace Orvix;

/// <summary>
/// Resumes frame tasks. Each task sits in exactly one list: waiting for a later frame, or for this frame's end.
/// A pass visits only the tasks that were there when it began, so a task started or re-queued during a pass
/// waits for the next one.
/// </summary>
internal sealed class FrameTaskScheduler(Engine engine)
{
    private readonly List<FrameTask?> waiting = [];
    private List<FrameTask> endOfFrame = [];
    private List<FrameTask> endOfFrameRunning = [];
    private bool needsCompaction;

    public int Count => waiting.Count + endOfFrame.Count;

    public void Start(FrameTask task)
    {
        // Counted before the first step, because a task that ends within that step lowers the
        // count in Finish.
        if (task.Host is not null)
        {
            task.Host.runningTasks++;
        }

        task.Advance(engine);
        Queue(task);
    }

    /// <summary>The resumption phase of the frame.</summary>
    public void ResumeWaiting()
    {
        var frame = engine.FrameCount;
        // Taken once, so tasks appended by a running step lie beyond the loop's end. Slots are set
        // to null instead of removed, which keeps the indices steady.
        var count = waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var task = waiting[i];
            if (task is null)
            {
                continue;
            }

            if (task.IsDone)
            {
                waiting[i] = null;
                needsCompaction = true;
                continue;
            }

            // A wait yielded in frame 10 is first checked in frame 11, even if it is over at once.
            if (task.yieldFrame >= frame || !IsReady(task))
            {
                continue;
            }

            task.Advance(engine);
            if (task.IsDone || task.atEndOfFrame)
            {
                waiting[i] = null;
                needsCompaction = true;
                if (!task.IsDone)
                {
                    endOfFrame.Add(task);
                }
            }
        }

        Compact();
    }

    /// <summary>The end-of-frame phase: tasks that yielded the end-of-frame wait resume after the render.</summary>
    public void ResumeEndOfFrame()
    {
        (endOfFrameRunning, endOfFrame) = (endOfFrame, endOfFrameRunning);
        // The lists were swapped, so a task that yields the end-of-frame wait again lands in the
        // other list, not the one being walked.
        foreach (var task in endOfFrameRunning)
        {
            if (task.IsDone)
            {
                continue;
            }

            task.Advance(engine);
            Queue(task);
        }

        endOfFrameRunning.Clear();
    }

    public void StopAllOf(Behaviour host)
    {
        foreach (var task in waiting)
        {
            if (task is not null && ReferenceEquals(task.Host, host))
            {
                task.Stop();
            }
        }

        foreach (var task in endOfFrame)
        {
            if (ReferenceEquals(task.Host, host))
            {
                task.Stop();
            }
        }

        needsCompaction = true;
    }

    public void StopAll()
    {
        // Stop raises Completed, whose handlers may start tasks and so change the list; the loop
        // walks a copy.
        foreach (var task in waiting.ToArray())
        {
            task?.Stop();
        }

        foreach (var task in endOfFrame.ToArray())
        {
            task.Stop();
        }

        waiting.Clear();
        endOfFrame.Clear();
    }

    private void Queue(FrameTask task)
    {
        if (task.IsDone)
        {
            return;
        }

        if (task.atEndOfFrame)
        {
            endOfFrame.Add(task);
        }
        else
        {
            waiting.Add(task);
        }
    }

    private bool IsReady(FrameTask task)
    {
        try
        {
            return task.IsReady(engine);
        }
        catch (Exception ex)
        {
            Log.Error($"Frame task '{task.Name}' failed while waiting: {ex}");
            // The stopped task keeps its slot here; this pass's compaction or the next pass drops
            // it.
            task.Stop();
            return false;
        }
    }

    private void Compact()
    {
        if (!needsCompaction)
        {
            return;
        }

        waiting.RemoveAll(static t => t is null || t.IsDone);
        needsCompaction = false;
    }
}
