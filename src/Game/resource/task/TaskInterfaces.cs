/*
 * Defines the contracts for tasks, their workers and updates, and the exception in which a job
 * gathers its failures.
 */
namespace GameCommon.Res;

public interface ITask
{
    void Run();
}

public interface ITaskWorker
{
    ITaskWorker Run(Action action);

    ITaskWorker Run(ITask task);
}

public interface IUpdate
{
    void Update();
}

/// <summary>The failures of a job, one or several.</summary>
public class AggregateException : Exception
{
    private readonly List<Exception> m_InnerExceptions;

    public AggregateException(params Exception[] innerExceptions) => m_InnerExceptions = new List<Exception>(innerExceptions);

    /// <summary>
    /// A read-only view, not a copy: failures added later show up in it.
    /// </summary>
    public IReadOnlyList<Exception> innerExceptions => m_InnerExceptions.AsReadOnly();

    /// <summary>
    /// One failure shows its own message; several, or none, take the bracketed form.
    /// </summary>
    public override string Message =>
        m_InnerExceptions.Count == 1 ? m_InnerExceptions[0].Message : string.Format("[AggregateException: InnerExceptions={0}]", string.Join(", ", m_InnerExceptions.Select(e => e.Message)));

    public void AddException(Exception e) => m_InnerExceptions.Add(e);
}
