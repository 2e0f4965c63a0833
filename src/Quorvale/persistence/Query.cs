namespace Quorvale.Persistence;

/// <summary>
/// One queued database request: its kind, the command, its argument values, the result and the
/// action that takes the result. The server's store (<see cref="IGameDatabase"/>)
/// runs prepared commands of its own, so nothing builds these yet.
/// </summary>
public sealed class Query
{
    public QueryType m_QueryType;
    public object? m_Command;
    public object?[] m_CommandArgs;
    public object? m_Result;
    public Action<object?>? m_CallBack;

    public Query(QueryType type, object? command, Action<object?>? callBack, params object?[] args)
    {
        m_QueryType = type;
        m_Command = command;
        m_CallBack = callBack;
        m_CommandArgs = args;
    }

    /// <summary>Hands the result to the callback, when there is one.</summary>
    public void CallBack() => m_CallBack?.Invoke(m_Result);
}
