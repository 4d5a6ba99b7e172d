/*
 * Sends each mail through the configured SMTP server; a failed send reaches the caller as an
 * exception from the awaited task.
 */
using System.Net;
using System.Net.Mail;

namespace Server.Mail;

public sealed record SmtpSettings(string Host, int Port, bool Tls, string From, string? User, string? Password);

public sealed class SmtpMailSender(SmtpSettings settings) : IMailSender
{
    public async Task SendAsync(MailMessage message, CancellationToken cancel = default)
    {
        // Made anew for each mail, since one SmtpClient refuses a second send while the first is
        // running.
        using var client = new SmtpClient(settings.Host, settings.Port) { EnableSsl = settings.Tls };
        if (settings.User is not null)
            client.Credentials = new NetworkCredential(settings.User, settings.Password);
        using var mail = new System.Net.Mail.MailMessage(settings.From, message.To, message.Subject, message.Body);
        await client.SendMailAsync(mail, cancel);
    }
}
