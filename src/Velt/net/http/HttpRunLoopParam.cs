/*
 * Turns a report from a download or data task into a queued item: a Send method stores the task
 * and message kind and passes the object to Runloop, and Operate later picks the task's callback
 * from those fields. The tasks create a new instance for each message.
 */
namespace Velt;

/// <summary>Progress or end of an HTTP task's attempt, carried from its worker thread to the main thread.</summary>
public sealed class HttpRunLoopParam : RunloopObserver
{
    public static readonly int HttpTaskFinish = 1;
    public static readonly int HttpTaskProgress = 2;

    private long m_curBytes;
    private long m_totalBytes;
    private HttpDownloadTask? m_downloadTask;
    private HttpDataTask? m_dataTask;
    private int m_msgType;

    public void SendDataTaskFinishMsg(HttpDataTask task)
    {
        m_dataTask = task;
        m_msgType = HttpTaskFinish;
        // Queued last, since Operate may run on another thread and needs the fields already set.
        Runloop.Add(this);
    }

    public void SendFinishMsg(HttpDownloadTask task)
    {
        m_downloadTask = task;
        m_msgType = HttpTaskFinish;
        Runloop.Add(this);
    }

    public void SendProgressMsg(HttpDownloadTask task, long curBytes, long totalBytes)
    {
        m_downloadTask = task;
        // The counts are copied because the download goes on advancing its own while this message
        // waits.
        m_curBytes = curBytes;
        m_totalBytes = totalBytes;
        m_msgType = HttpTaskProgress;
        Runloop.Add(this);
    }

    public override void Operate()
    {
        if (m_downloadTask != null)
        {
            if (m_msgType == HttpTaskFinish)
                m_downloadTask.OnDownloadTaskFinish();
            else if (m_msgType == HttpTaskProgress)
                m_downloadTask.OnDowloadTaskProgress(m_curBytes, m_totalBytes);
        }
        // Data tasks send no progress; this call also releases the task's response and buffers.
        if (m_dataTask != null && m_msgType == HttpTaskFinish)
            m_dataTask.OnTaskFinish();
    }

    public override void Reset()
    {
        m_curBytes = 0;
        m_totalBytes = 0;
        m_downloadTask = null;
        m_dataTask = null;
        // 0 matches neither message kind, so Operate does nothing after a reset.
        m_msgType = 0;
    }
}
