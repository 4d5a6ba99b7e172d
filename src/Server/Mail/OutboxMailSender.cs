using Server.Hosting;

namespace Server.Mail;

/// <summary>Used when no SMTP server is configured: each mail becomes a file in the outbox folder, readable by the
/// server's user alone, so an operator (or a test) can read the recovery code the user would have received. The
/// log names the file, never its content.</summary>
public sealed class OutboxMailSender(string folder, Action<string> log) : IMailSender
{
    public Task SendAsync(MailMessage message, CancellationToken cancel = default)
    {
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.txt";
        PrivateFile.Write(Path.Combine(folder, name), $"To: {message.To}\nSubject: {message.Subject}\n\n{message.Body}\n");
        log($"outbox {name} to {Events.LogText.Clean(message.To)}");
        return Task.CompletedTask;
    }
}
