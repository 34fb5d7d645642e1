/*
 * Checks permission queries and requests, both through AndroidPermission with named permissions
 * and through Application with authorization flags. FakePermissionHost answers from another
 * thread, and the answers wait until Step delivers them on the main thread, so the tests look at
 * the state before and after a frame. With no host set, permissions count as held.
 */
using Orvix.Device;
using Orvix.Tests.Core;

namespace Orvix.Tests.Device;

public sealed class PermissionTests : EngineTestBase
{
    public override void Dispose()
    {
        // The host is static; left in place, it would decide permissions for later tests.
        AndroidPermission.Host = null;
        base.Dispose();
    }

    [Fact]
    public void Without_a_device_every_permission_is_held_and_authorization_completes_next_frame()
    {
        Assert.True(AndroidPermission.HasUserAuthorizedPermission(AndroidPermission.Camera));
        var operation = Application.RequestUserAuthorization(UserAuthorization.WebCam | UserAuthorization.Microphone);
        // Even with nothing to ask, the operation is not done at once, so callers can rely on it
        // finishing in a later frame.
        Assert.False(operation.isDone);
        Step();
        Assert.True(operation.isDone);
        Assert.True(Application.HasUserAuthorization(UserAuthorization.WebCam));
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, "granted:android.permission.CAMERA", true)]
    [InlineData(PermissionAnswer.Denied, "denied:android.permission.CAMERA", false)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain, "never:android.permission.CAMERA", false)]
    public void An_answer_from_the_prompt_reaches_its_callback_once_on_the_main_thread(PermissionAnswer answer, string expected, bool held)
    {
        var device = new FakePermissionHost { Answers = { [AndroidPermission.Camera] = answer } };
        AndroidPermission.Host = device;
        var heard = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        var callbacks = new AndroidPermissionCallbacks();
        // Each entry also records whether the handler ran on the test's own thread, so one
        // comparison checks the answer, the permission and the thread.
        callbacks.PermissionGranted += p => heard.Add($"granted:{p}@{Environment.CurrentManagedThreadId == mainThread}");
        callbacks.PermissionDenied += p => heard.Add($"denied:{p}@{Environment.CurrentManagedThreadId == mainThread}");
        callbacks.PermissionDeniedAndDontAskAgain += p => heard.Add($"never:{p}@{Environment.CurrentManagedThreadId == mainThread}");

        AndroidPermission.RequestUserPermission(AndroidPermission.Camera, callbacks);
        // The fake has already answered by now, so an empty list shows that the answers are held
        // back for the frame.
        Assert.Empty(heard);
        Step();
        // A second frame gives a repeated answer the chance to show up.
        Step();

        // The fake answers twice from its thread; the caller hears it once.
        Assert.Equal([expected + "@True"], heard);
        Assert.Equal(held, AndroidPermission.HasUserAuthorizedPermission(AndroidPermission.Camera));
        Assert.Equal(held, Application.HasUserAuthorization(UserAuthorization.WebCam));
    }

    [Fact]
    public void Camera_authorization_asks_only_for_what_is_not_held_and_completes_after_every_answer()
    {
        var device = new FakePermissionHost
        {
            Held = { [AndroidPermission.Microphone] = true },
            Answers = { [AndroidPermission.Camera] = PermissionAnswer.Denied },
        };
        AndroidPermission.Host = device;

        var operation = Application.RequestUserAuthorization(UserAuthorization.WebCam | UserAuthorization.Microphone);
        Step();
        // Done means that the answers are in, not that they were yes: the camera was denied.
        Assert.True(operation.isDone);
        // The microphone was already held, so it must not be asked for again.
        Assert.Equal([AndroidPermission.Camera], device.Asked);
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));
        Assert.True(Application.HasUserAuthorization(UserAuthorization.Microphone));
    }
}
