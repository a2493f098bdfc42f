using System.Collections;
using KitLens.Platform.Tasks;

namespace TarvikCommon;

// Delayed execution: small tasks that run an action later. The callback is required; a task built with a
// null one faults (and logs) when it reaches the call.
public static partial class Util
{
    /// <summary>Builds a task that runs <paramref name="callback"/> once at the end of the current frame, after drawing.</summary>
    public static IEnumerator WaitToExecute(Action callback)
    {
        yield return WaitForEndOfFrame.Instance;
        callback();
    }

    /// <summary>
    /// Builds a task that runs <paramref name="callback"/> once, on the first frame at which <paramref name="seconds"/>
    /// of scaled game time have passed; a wait of 0 or less runs it in the next frame.
    /// </summary>
    public static IEnumerator WaitSecondsToExecute(Action callback, float seconds)
    {
        yield return Delay(seconds);
        callback();
    }

    /// <summary>As <see cref="WaitSecondsToExecute(Action, float)"/>, calling <paramref name="callback"/> with <paramref name="data"/>.</summary>
    public static IEnumerator WaitSecondsToExecute(Action<object[]> callback, object[] data, float seconds)
    {
        yield return Delay(seconds);
        callback(data);
    }

    // A zero wait must not resume in the frame that started the task.
    private static object? Delay(float seconds) => seconds > 0 ? new WaitForSeconds(seconds) : null;
}
