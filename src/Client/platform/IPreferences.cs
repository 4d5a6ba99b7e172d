namespace Client.Platform;

/// <summary>Persistent texts and integers by key. A key never written reads as empty text or 0.</summary>
public interface IPreferences
{
    string GetString(string key);
    void SetString(string key, string value);
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Makes every change so far durable. Changes are also written as they are made; this retries a write that failed.</summary>
    void Save();
}
