namespace OrvoClient;

/// <summary>Delivery mode of a socket frame on the reliable-UDP channel.</summary>
public enum SendMethod : byte
{
    ReliableUnordered = 0,
    Sequenced = 1,
    ReliableOrdered = 2,
    ReliableSequenced = 3,
    Unreliable = 4,
}
