using System.Net;
using System.Net.Mail;

namespace Duovel.Server.Services;

/// <summary>
/// Outgoing mail. With an SMTP host in the settings it is sent; otherwise it is written as an
/// .eml file into the data folder's outbox, where a developer can read it.
/// </summary>
internal sealed class MailOutbox(DuovelServerOptions options, TimeProvider time, ILogger<MailOutbox> log)
{
    public string OutboxFolder => Path.Combine(options.DataFolder, "outbox");

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var message = new MailMessage(options.Smtp.From, to, subject, body);
        if (!string.IsNullOrWhiteSpace(options.Smtp.Host))
        {
            using var client = new SmtpClient(options.Smtp.Host, options.Smtp.Port) { EnableSsl = options.Smtp.EnableSsl };
            if (!string.IsNullOrEmpty(options.Smtp.User))
                client.Credentials = new NetworkCredential(options.Smtp.User, options.Smtp.Password);
            try
            {
                await client.SendMailAsync(message, ct);
            }
            catch (SmtpException e)
            {
                log.LogError(e, "sending mail failed");
            }
            return;
        }
        Directory.CreateDirectory(OutboxFolder);
        var name = $"{time.GetUtcNow():yyyyMMdd-HHmmss}-{Secrets.NewId()[..8]}.eml";
        var text = $"From: {options.Smtp.From}\r\nTo: {to}\r\nSubject: {subject}\r\nDate: {time.GetUtcNow():R}\r\n" +
                   "Content-Type: text/plain; charset=utf-8\r\n\r\n" + body + "\r\n";
        await File.WriteAllTextAsync(Path.Combine(OutboxFolder, name), text, ct);
    }
}
