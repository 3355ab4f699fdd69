namespace Sumora.Platform.App;

/// <summary>The persistent key-value store of strings and whole numbers (stored preferences).</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes now (they are also written by the store when it sees fit).</summary>
    void Save();
}

/// <summary>Shipped text data files, by resource path without extension ("DataFiles/Lv1data").</summary>
public interface IResources
{
    /// <summary>The text, or null (logged) when there is no such resource.</summary>
    string? LoadText(string path);
    /// <summary>The full file path of a shipped file, or null.</summary>
    string? FindFile(string path);
}

/// <summary>What the app is and what it can ask of the desktop.</summary>
public interface IAppShell
{
    string Version { get; }
    string Identifier { get; }
    string DataFolder { get; }
    string CacheFolder { get; }
    /// <summary>Hands an http, https or market address to the desktop; false (logged) when refused or when nothing could take it.</summary>
    bool OpenUrl(string url);
    /// <summary>
    /// As <see cref="OpenUrl(string)"/>; when the desktop took the address but reports a moment later
    /// that it could not open it, <paramref name="failedLater"/> runs once with the reason, on any thread.
    /// </summary>
    bool OpenUrl(string url, Action<string>? failedLater);
    /// <summary>The desktop has a handler for links, folders and mail (xdg-open on Linux, open on macOS, the shell on Windows).</summary>
    bool HasLinkHandler => true;
    /// <summary>Shows a folder that exists in the desktop's file manager; false (logged) when it is refused or nothing could take it.</summary>
    bool OpenFolder(string folder, Action<string>? failedLater) => false;
    /// <summary>Hands a "mailto:" link the game made to the desktop's mail program; false (logged) when it is refused or nothing could take it.</summary>
    bool OpenMail(string mailtoUrl, Action<string>? failedLater) => false;
    void Quit();
    bool QuitRequested { get; }
}
