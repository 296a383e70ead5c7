namespace Quillmark.Networking.Messages;

/// <summary>
/// A message that writes its own fields, in order, with a <see cref="NetworkWriter"/> and reads them back
/// with a <see cref="NetworkReader"/>. A class message travels behind a presence flag (it may be absent);
/// a struct message travels as its fields alone.
/// </summary>
public interface INetworkMessage
{
    void Write(NetworkWriter writer);

    void Read(NetworkReader reader);
}
