namespace Clinic.Engine;

/// <summary>What the drawing backend holds of the textures (benchmarks and tests read it).</summary>
public sealed class TextureStats
{
    long residentBytes;
    int residentCount;
    long decodes;
    int pending;
    Func<long>? decodedHeld;

    /// <summary>Bytes of pixels the backend keeps (4 per texel, 1 for a compressed one).</summary>
    public long ResidentBytes => Interlocked.Read(ref residentBytes);
    /// <summary>Textures the backend keeps.</summary>
    public int ResidentCount => Volatile.Read(ref residentCount);
    /// <summary>Picture files decoded so far in this run.</summary>
    public long Decodes => Interlocked.Read(ref decodes);
    /// <summary>Bytes of decoded pixels held outside the textures (decodes not yet uploaded, or not yet freed).</summary>
    public long DecodedBytesHeld => decodedHeld?.Invoke() ?? 0;

    /// <summary>The backend tells where <see cref="DecodedBytesHeld"/> is read.</summary>
    public void CountDecodedBytesWith(Func<long> held) => decodedHeld = held;

    /// <summary>Decodes started and not yet uploaded.</summary>
    public int Pending => Volatile.Read(ref pending);

    public void Added(long bytes)
    {
        Interlocked.Add(ref residentBytes, bytes);
        Interlocked.Increment(ref residentCount);
    }

    public void Removed(long bytes)
    {
        Interlocked.Add(ref residentBytes, -bytes);
        Interlocked.Decrement(ref residentCount);
    }

    public void Decoded() => Interlocked.Increment(ref decodes);

    public void PendingChanged(int delta) => Interlocked.Add(ref pending, delta);
}
