namespace Orvo.Core;

/// <summary>The compiled writer and reader of one record type, built once per process on first use.</summary>
internal static class RecordCodec<T>
{
    public static readonly Lazy<Action<BytesWriter, T>> Writer = new(RecordCodecBuilder.BuildWriter<T>);

    public static readonly Lazy<Func<BytesReader, T>> Reader = new(RecordCodecBuilder.BuildReader<T>);
}
