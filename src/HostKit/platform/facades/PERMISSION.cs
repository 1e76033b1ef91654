/*
 * Names the flags that callers join with | and cast to long for
 * RuntimePermissionScript.requestRuntimePermissions, which passes the mask on unchanged.
 */
namespace HostKit.Platform;

/// <summary>Runtime permissions as bits of a 64-bit mask, bit 0 to bit 23 in this order.</summary>
[Flags]
public enum PERMISSION : long
{
    kReadCalendar = 1,
    kWriteCalendar = 2,
    kCamera = 4,
    kReadContacts = 8,
    kWriteContacts = 16,
    kGetAccounts = 32,
    kAccessFineLocation = 64,
    kAccessCoraseLocation = 128,
    /// <summary>
    /// Asked for together with kCamera, the mask is 256 | 4 = 260.
    /// </summary>
    kRecordAudio = 256,
    kReadPhoneState = 512,
    kCallPhone = 1024,
    kReadCallLog = 2048,
    kWriteCallLog = 4096,
    kAddVoicemail = 8192,
    kUseSIP = 16384,
    kProcessOutgoingCalls = 32768,
    kBodySensors = 65536,
    kSendSMS = 131072,
    kReadSMS = 262144,
    kReceiveSMS = 524288,
    kReceiveWapPush = 1048576,
    kReceiveMMS = 2097152,
    kReadExternalStorage = 4194304,
    /// <summary>
    /// Highest bit in use, 1 &lt;&lt; 23; another flag needs an unused power of two.
    /// </summary>
    kWriteExternalStorage = 8388608,
}
