namespace Quorvi.App.Cloud;

/// <summary>
/// How a device's account credentials are formed from its identifier: e-mail "id@EmailDomain",
/// password PasswordPrefix + id. Both values come from configuration and must stay the same
/// across versions, or devices lose their accounts. The prefix is never shown or logged.
/// </summary>
public sealed class DeviceAccountSettings
{
    public const int PASSWORD_PREFIX_LENGTH = 9;

    public DeviceAccountSettings(string emailDomain, string passwordPrefix)
    {
        emailDomain = (emailDomain ?? "").Trim();
        if (emailDomain.Length == 0 || emailDomain.Contains('@') || emailDomain.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new ArgumentException("The device account's e-mail domain must be a domain name such as devices.example.com.", nameof(emailDomain));
        }

        if (passwordPrefix is null || passwordPrefix.Length != PASSWORD_PREFIX_LENGTH)
        {
            throw new ArgumentException($"The device account's password prefix must be exactly {PASSWORD_PREFIX_LENGTH} characters long.", nameof(passwordPrefix));
        }

        EmailDomain = emailDomain;
        PasswordPrefix = passwordPrefix;
    }

    public string EmailDomain { get; }

    public string PasswordPrefix { get; }

    public string EmailFor(string deviceId) => deviceId + "@" + EmailDomain;

    public string PasswordFor(string deviceId) => PasswordPrefix + deviceId;

    // Keeps the prefix out of any text that prints the settings.
    public override string ToString() => $"DeviceAccountSettings(EmailDomain = {EmailDomain}, PasswordPrefix = *********)";
}
