/*
 * Running is the sole state in which FrameTask.IsDone reads false.
 */
namespace KitLens.Platform.Tasks;

public enum FrameTaskState
{
    Running,
    Finished,
    Stopped,
    Faulted,
}
