using System.Runtime.InteropServices;

namespace Spectrascan.Speech;

/// <summary>
/// The parts of libespeak-ng the game calls, looked up once from the shared library. espeak-ng keeps
/// one global synthesizer: every call must come from the same thread (the synthesizer's worker).
/// </summary>
internal sealed unsafe class EspeakNative
{
    public const string LibraryName = "libespeak-ng.so.1";

    public const int AudioOutputSynchronous = 2;
    public const int InitializeDontExit = 0x8000;
    public const int PositionCharacter = 1;
    public const uint CharsUtf8 = 1;
    /// <summary>Flags that make espeak-ng read markup or phoneme notation; the game never sets them.</summary>
    public const uint Ssml = 0x10, Phonemes = 0x100;
    public const int ParameterRate = 1, ParameterVolume = 2, ParameterPitch = 3, ParameterRange = 4;
    public const int Ok = 0;

    private readonly IntPtr _handle;

    public readonly delegate* unmanaged<int, int, byte*, int, int> Initialize;
    public readonly delegate* unmanaged<delegate* unmanaged<short*, int, void*, int>, void> SetSynthCallback;
    public readonly delegate* unmanaged<byte*, int> SetVoiceByName;
    public readonly delegate* unmanaged<void*, nuint, uint, int, uint, uint, uint*, void*, int> Synth;
    public readonly delegate* unmanaged<int> Synchronize;
    public readonly delegate* unmanaged<int, int, int, int> SetParameter;
    public readonly delegate* unmanaged<int, int, int> GetParameter;
    public readonly delegate* unmanaged<EspeakVoice*, EspeakVoice**> ListVoices;
    public readonly delegate* unmanaged<EspeakVoice*> GetCurrentVoice;
    public readonly delegate* unmanaged<byte**, byte*> Info;
    public readonly delegate* unmanaged<byte*, void> InitializePath;
    public readonly delegate* unmanaged<int> Terminate;

    private EspeakNative(IntPtr handle)
    {
        _handle = handle;
        Initialize = (delegate* unmanaged<int, int, byte*, int, int>)Export("espeak_Initialize");
        SetSynthCallback = (delegate* unmanaged<delegate* unmanaged<short*, int, void*, int>, void>)Export("espeak_SetSynthCallback");
        SetVoiceByName = (delegate* unmanaged<byte*, int>)Export("espeak_SetVoiceByName");
        Synth = (delegate* unmanaged<void*, nuint, uint, int, uint, uint, uint*, void*, int>)Export("espeak_Synth");
        Synchronize = (delegate* unmanaged<int>)Export("espeak_Synchronize");
        SetParameter = (delegate* unmanaged<int, int, int, int>)Export("espeak_SetParameter");
        GetParameter = (delegate* unmanaged<int, int, int>)Export("espeak_GetParameter");
        ListVoices = (delegate* unmanaged<EspeakVoice*, EspeakVoice**>)Export("espeak_ListVoices");
        GetCurrentVoice = (delegate* unmanaged<EspeakVoice*>)Export("espeak_GetCurrentVoice");
        Info = (delegate* unmanaged<byte**, byte*>)Export("espeak_Info");
        InitializePath = (delegate* unmanaged<byte*, void>)Export("espeak_ng_InitializePath");
        Terminate = (delegate* unmanaged<int>)Export("espeak_Terminate");
    }

    private IntPtr Export(string name) => NativeLibrary.GetExport(_handle, name);

    /// <summary>Loads the library; null with the reason when it is missing or lacks a function.</summary>
    public static EspeakNative? TryLoad(string library, out string? failure)
    {
        failure = null;
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            failure = $"{library} could not be loaded (is espeak-ng installed? Debian: apt-get install libespeak-ng1 espeak-ng-data)";
            return null;
        }
        try { return new EspeakNative(handle); }
        catch (EntryPointNotFoundException ex)
        {
            failure = $"{library} lacks a function the game needs: {ex.Message}";
            return null;
        }
    }

    public static string? Utf8(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}

/// <summary>espeak_VOICE as the library lays it out.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct EspeakVoice
{
    public byte* Name;
    /// <summary>Pairs of a priority byte and a NUL-terminated language name, ended by a zero byte.</summary>
    public byte* Languages;
    public byte* Identifier;
    public byte Gender;
    public byte Age;
    public byte Variant;
    public byte Xx1;
    public int Score;
    public void* Spare;
}
