/*
 * Tells AudioDecoder which decoder to run; clips built from samples carry Unknown.
 */
namespace Lumen;

public enum AudioFormat
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}
