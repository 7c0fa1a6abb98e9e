// AudioDataLoadState: whether a clip's sample data is in memory.
namespace Engine.Audio;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }
