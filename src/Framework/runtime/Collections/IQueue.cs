namespace Framework.Collections;

/// <summary>A first-in first-out queue; the save system's change queues implement it.</summary>
public interface IQueue<T>
{
    void Clear();

    void Enqueue(T item);

    T Dequeue();

    int Count { get; }
}
