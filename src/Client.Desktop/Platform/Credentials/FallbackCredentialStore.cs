using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// A keyring that fails in the middle of a run (daemon gone, prompt dismissed) must not cost the user the login:
/// on the first failure this store logs a warning and keeps using the fallback for the rest of the run.
/// </summary>
public sealed class FallbackCredentialStore(ICredentialStore primary, ICredentialStore fallback, Action<string> log) : ICredentialStore, IDisposable
{
    private bool _primaryFailed;

    public string? Get(string name) => Use(store => store.Get(name));

    public void Set(string name, string secret) => Use<object?>(store => { store.Set(name, secret); return null; });

    public void Delete(string name) => Use<object?>(store => { store.Delete(name); return null; });

    public void Dispose() => (primary as IDisposable)?.Dispose();

    private T Use<T>(Func<ICredentialStore, T> operation)
    {
        if (!_primaryFailed)
        {
            try
            {
                return operation(primary);
            }
            catch (Exception ex)
            {
                _primaryFailed = true;
                log($"credentials: WARNING: the keyring failed ({ex.GetBaseException().Message}); using the encrypted file for the rest of this run");
            }
        }
        return operation(fallback);
    }
}
