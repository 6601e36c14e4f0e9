/*
 * Decides whether text typed into the shipping form or read from a doll's QR code is acceptable.
 * Each field rule checks its text in a fixed order, returns at the first failure and hands back
 * one message through its out parameter, which is empty on success. ValidateShippingForm chains
 * the name, address and phone rules around an inline e-mail check, while the city and postal-code
 * rules stand apart from it. ValidateQRCode looks in the set of accepted payloads first, then
 * checks the prefix, then asks the collection through CharacterExists. That set is the only state
 * kept here, so the field rules depend on nothing but their argument.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Quorvi.App.Collection;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Prize;

/// <summary>
/// Checks user input for the whole run: the shipping form's fields (with their Turkish
/// messages), a city and a postal-code rule, and doll QR payloads with a cache of those
/// already accepted. The first validator created is <see cref="Instance"/>; a later one
/// destroys its own object at once. No rule throws, whatever the text (null included).
/// </summary>
public sealed partial class DataValidator : PersistentSingleton<DataValidator>
{
    /// <summary>
    /// Matched ordinally, so case counts. Its 12 characters are also the offset at which the id
    /// starts in ValidateQRCode.
    /// </summary>
    public const string QR_CODE_PREFIX = "QUORVI_DOLL:";

    /// <summary>
    /// The messages are properties, so each read asks ScannerTexts again and no text is held here.
    /// </summary>
    public static string NAME_REQUIRED => ScannerTexts.NameRequired;
    public static string NAME_CHARACTERS => ScannerTexts.NameCharacters;
    public static string NAME_LENGTH => ScannerTexts.NameLength;
    public static string EMAIL_REQUIRED => ScannerTexts.EmailRequired;
    public static string EMAIL_INVALID => ScannerTexts.EmailInvalid;
    public static string ADDRESS_REQUIRED => ScannerTexts.AddressRequired;
    public static string ADDRESS_LENGTH => ScannerTexts.AddressLength;
    public static string PHONE_DIGITS => ScannerTexts.PhoneDigits;
    public static string CITY_REQUIRED => ScannerTexts.CityRequired;
    public static string CITY_CHARACTERS => ScannerTexts.CityCharacters;
    public static string CITY_LENGTH => ScannerTexts.CityLength;
    public static string ZIP_REQUIRED => ScannerTexts.ZipRequired;
    public static string ZIP_FORMAT => ScannerTexts.ZipFormat;

    // Payloads accepted so far; only grows while the validator lives.
    private readonly HashSet<string> validatedQRCodes = new(StringComparer.Ordinal);


    /// <summary>
    /// The order of the checks picks the message: "7" breaks both the character and the length rule
    /// but reports the characters, while "A" gets as far as the length.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool ValidateName(string? name, out string errorMessage)
    {
        errorMessage = "";
        // Null has to stop here, because IsMatch throws on it.
        if (string.IsNullOrWhiteSpace(name))
        {
            errorMessage = NAME_REQUIRED;
            return false;
        }
        if (!NamePattern().IsMatch(name))
        {
            errorMessage = NAME_CHARACTERS;
            return false;
        }
        // Both bounds are inclusive, so 2 and 50 characters pass. The pattern only guarantees at
        // least one.
        if (name.Length is < 2 or > 50)
        {
            errorMessage = NAME_LENGTH;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Has no character rule, since an address may hold digits and punctuation; only its length, 5
    /// to 100 inclusive, is limited.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool ValidateAddress(string? address, out string errorMessage)
    {
        errorMessage = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            errorMessage = ADDRESS_REQUIRED;
            return false;
        }
        if (address.Length is < 5 or > 100)
        {
            errorMessage = ADDRESS_LENGTH;
            return false;
        }
        return true;
    }

    /// <summary>Optional field: empty is valid; otherwise its digits must number 10 or 11.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool ValidatePhoneNumber(string? phoneNumber, out string errorMessage)
    {
        errorMessage = "";
        if (string.IsNullOrWhiteSpace(phoneNumber))
        {
            return true;
        }
        // Only digits count, so separators are free: "0 (532) 123 45 67" leaves 11 digits and
        // passes, while "abc" leaves none and fails.
        int digits = NonDigit().Replace(phoneNumber, "").Length;
        if (digits is not (10 or 11))
        {
            errorMessage = PHONE_DIGITS;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Follows the order of ValidateName with the same length bounds, but its pattern has no
    /// apostrophe.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool ValidateCity(string? city, out string errorMessage)
    {
        errorMessage = "";
        if (string.IsNullOrWhiteSpace(city))
        {
            errorMessage = CITY_REQUIRED;
            return false;
        }
        if (!CityPattern().IsMatch(city))
        {
            errorMessage = CITY_CHARACTERS;
            return false;
        }
        if (city.Length is < 2 or > 50)
        {
            errorMessage = CITY_LENGTH;
            return false;
        }
        return true;
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Called on the component instance by name, like the rest of its public face.")]
    public bool ValidateZipCode(string? zipCode, out string errorMessage)
    {
        errorMessage = "";
        if (string.IsNullOrWhiteSpace(zipCode))
        {
            errorMessage = ZIP_REQUIRED;
            return false;
        }
        if (!ZipPattern().IsMatch(zipCode))
        {
            errorMessage = ZIP_FORMAT;
            return false;
        }
        return true;
    }

    /// <summary>The shipping form's rule: name, e-mail, address, phone, stopping at the first failure.</summary>
    public bool ValidateShippingForm(string? name, string? email, string? fullAddress, string? phoneNumber, out string errorMessage)
    {
        // A failing rule has already set errorMessage, so returning at once passes its message on
        // unchanged.
        if (!ValidateName(name, out errorMessage))
        {
            return false;
        }
        if (string.IsNullOrWhiteSpace(email))
        {
            errorMessage = EMAIL_REQUIRED;
            return false;
        }
        // Needs the blank check before it, both to keep null away from the pattern and to tell a
        // missing address from a malformed one.
        if (!EmailPattern().IsMatch(email))
        {
            errorMessage = EMAIL_INVALID;
            return false;
        }
        if (!ValidateAddress(fullAddress, out errorMessage))
        {
            return false;
        }
        if (!ValidatePhoneNumber(phoneNumber, out errorMessage))
        {
            return false;
        }
        errorMessage = "";
        return true;
    }

    /// <summary>
    /// True for "QUORVI_DOLL:" followed by a catalogue id; accepted payloads are answered from a
    /// cache afterwards. A payload of another form is logged; an unknown id is not cached.
    /// </summary>
    public bool ValidateQRCode(string? qrCode)
    {
        // A hit skips the collection lookup, so an accepted payload stays valid even while no
        // collection is available.
        if (qrCode != null && validatedQRCodes.Contains(qrCode))
        {
            return true;
        }
        if (string.IsNullOrEmpty(qrCode) || !qrCode.StartsWith(QR_CODE_PREFIX, StringComparison.Ordinal))
        {
            Log.Info("Invalid QR code format: " + qrCode);
            return false;
        }
        // "QUORVI_DOLL:abc" gives "abc". The prefix alone gives an empty id, which still goes to
        // the lookup.
        string id = qrCode[QR_CODE_PREFIX.Length..];
        if (CharacterExists(id))
        {
            // Only successes are stored, so a payload refused while the collection was missing can
            // pass on a later scan.
            validatedQRCodes.Add(qrCode);
            return true;
        }
        return false;
    }

    internal static bool CharacterExists(string characterId)
    {
        var collection = AppServices.Current.Collection;
        // A missing collection counts as an unknown id, which keeps ValidateQRCode from throwing;
        // the log entry tells the two cases apart.
        if (collection == null)
        {
            Log.Error("CollectionManager instance not found");
            return false;
        }
        return collection.GetCharacterById(characterId) != null;
    }

    [GeneratedRegex(@"^[a-zA-Z\s\-']+$")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"[^\d]")]
    private static partial Regex NonDigit();

    [GeneratedRegex(@"^[a-zA-Z\s\-]+$")]
    private static partial Regex CityPattern();

    /// <summary>
    /// The four-digit extension comes whole or not at all: "12345" and "12345-6789" pass, "12345-"
    /// does not.
    /// </summary>
    [GeneratedRegex(@"^\d{5}(-\d{4})?$")]
    private static partial Regex ZipPattern();
}
