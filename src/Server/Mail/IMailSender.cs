/*
 * Defines a mail and the contract its SMTP and outbox senders share.
 */
namespace Server.Mail;

public sealed record MailMessage(string To, string Subject, string Body);

public interface IMailSender
{
    Task SendAsync(MailMessage message, CancellationToken cancel = default);
}
