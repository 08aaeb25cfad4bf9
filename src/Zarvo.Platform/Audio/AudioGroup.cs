namespace Zarvo.Platform;

/// <summary>Which of the two volume settings a source follows.</summary>
public enum AudioGroup { Effects, Music }
