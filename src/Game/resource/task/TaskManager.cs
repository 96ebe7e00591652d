namespace GameCommon.Res;

/// <summary>The component singleton that hosts the main-thread dispatcher and routines started for the UI.</summary>
public class TaskManager : SingletonBehaviour<TaskManager>
{
}
