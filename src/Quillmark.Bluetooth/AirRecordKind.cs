namespace Quillmark.Bluetooth;

/// <summary>What an emulated air carried over a link.</summary>
public enum AirRecordKind
{
    Write,
    Notification,
    LostNotification,
}
