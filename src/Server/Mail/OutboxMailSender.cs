namespace Server.Mail;

/// <summary>Used when no SMTP server is configured: each mail becomes a file in the outbox folder, so an operator
/// (or a test) can read the recovery code the user would have received.</summary>
public sealed class OutboxMailSender(string folder, Action<string> log) : IMailSender
{
    public async Task SendAsync(MailMessage message, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.txt";
        var path = Path.Combine(folder, name);
        var text = $"To: {message.To}\nSubject: {message.Subject}\n\n{message.Body}\n";
        await File.WriteAllTextAsync(path, text, cancel);
        // With no SMTP server this one line is how the operator hands a code on; nothing else logs a code.
        log($"outbox {name} to {Events.LogText.Clean(message.To)}: {Events.LogText.Clean(message.Body.ReplaceLineEndings(" "))}");
    }
}
