using Framework.Collections;

namespace Framework.SaveManagement;

/// <summary>A plain first-in first-out queue behind the queue interface of the change buffers.</summary>
public class BasicQueue<T> : IQueue<T>
{
    private readonly Queue<T> _queue = new();

    public int Count => _queue.Count;

    public void Clear() => _queue.Clear();

    public void Enqueue(T item) => _queue.Enqueue(item);

    /// <summary>The oldest item; an empty queue raises an invalid-operation error.</summary>
    public T Dequeue() => _queue.Dequeue();
}
