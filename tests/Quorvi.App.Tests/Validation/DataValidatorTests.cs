/*
 * Checks DataValidator, which judges shipping form fields and scanned QR payloads. Each test gets
 * a fresh HeadlessHost, a log capture and a validator component on a game object. The field tests
 * are table-driven: a row pairs an input with the message expected, where an empty message means
 * valid. The QR tests also add or destroy a CollectionManager, because accepting an id needs its
 * catalogue, and read the captured log to see which path was taken.
 */
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Validation;

public sealed class DataValidatorTests : IDisposable
{
    /// <summary>
    /// These messages are properties rather than constants because ScannerTexts supplies its texts
    /// at run time, so the tests follow the wording instead of repeating it.
    /// </summary>
    private static string NAME_REQUIRED => ScannerTexts.NameRequired;
    private static string NAME_CHARACTERS => ScannerTexts.NameCharacters;
    private static string NAME_LENGTH => ScannerTexts.NameLength;
    private static string EMAIL_REQUIRED => ScannerTexts.EmailRequired;
    private static string EMAIL_INVALID => ScannerTexts.EmailInvalid;
    private static string ADDRESS_REQUIRED => ScannerTexts.AddressRequired;
    private static string ADDRESS_LENGTH => ScannerTexts.AddressLength;
    private static string PHONE_DIGITS => ScannerTexts.PhoneDigits;
    private static string CITY_REQUIRED => ScannerTexts.CityRequired;
    private static string CITY_CHARACTERS => ScannerTexts.CityCharacters;
    private static string CITY_LENGTH => ScannerTexts.CityLength;
    private static string ZIP_REQUIRED => ScannerTexts.ZipRequired;
    private static string ZIP_FORMAT => ScannerTexts.ZipFormat;

    /// <summary>
    /// Each GOOD_ value passes its own rule, so a form row that swaps one of them fails for that
    /// field alone.
    /// </summary>
    private const string GOOD_NAME = "Ayse Yilmaz";
    private const string GOOD_EMAIL = "ayse@example.com";
    private const string GOOD_ADDRESS = "Bagdat Caddesi 12, Kadikoy";
    private const string GOOD_PHONE = "0555 123 45 67";

    private readonly HeadlessHost host = new();
    private readonly LogCapture log;
    private readonly DataValidator validator;

    /// <summary>
    /// The host already exists here, as field initializers run before the constructor body; the
    /// game object below needs it. Capture starts before the validator is added, so lines logged
    /// while it is created are caught too.
    /// </summary>
    public DataValidatorTests()
    {
        Log.ConsoleEnabled = false;
        log = Log.Capture();
        validator = new GameObject("DataValidator").AddComponent<DataValidator>();
    }

    public void Dispose()
    {
        // The host goes first, so that whatever is logged during its teardown still lands in the
        // capture.
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Rows sit on both sides of each limit: names take 2 to 50 characters, addresses 5 to 100,
    /// phones 10 or 11 digits. Lengths count spaces, so "A " passes as a name and " abc " as an
    /// address, yet blank input is reported as missing. "ç" is one character long but gets the
    /// character message, which shows that this check comes before the length check. Phone
    /// separators are ignored: "+90 555 123 45 67" has 12 digits and fails, "555 123 456" has 9 and
    /// fails.
    /// </summary>
    public static TheoryData<string, string?, string> RuleCases => new()
    {
        // rule, input, expected message ("" = valid)
        { "name", null, NAME_REQUIRED },
        { "name", "", NAME_REQUIRED },
        { "name", "    ", NAME_REQUIRED },
        { "name", "A", NAME_LENGTH },
        { "name", "Al", "" },
        { "name", "A ", "" },
        { "name", new string('a', 50), "" },
        { "name", new string('a', 51), NAME_LENGTH },
        { "name", "Mary-Jane O'Neil", "" },
        { "name", "Ali\tVeli", "" },
        { "name", "Çağrı Öztürk", NAME_CHARACTERS },
        { "name", "Cagri Ozturk", "" },
        { "name", "ç", NAME_CHARACTERS },
        { "name", "ğğ", NAME_CHARACTERS },
        { "name", "ılık", NAME_CHARACTERS },
        { "name", "İnci", NAME_CHARACTERS },
        { "name", "Şule Ünal", NAME_CHARACTERS },
        { "name", "R2D2", NAME_CHARACTERS },
        { "name", "Ali.", NAME_CHARACTERS },
        { "address", null, ADDRESS_REQUIRED },
        { "address", "   ", ADDRESS_REQUIRED },
        { "address", "abcd", ADDRESS_LENGTH },
        { "address", "abcde", "" },
        { "address", " abc ", "" },
        { "address", new string('x', 100), "" },
        { "address", new string('x', 101), ADDRESS_LENGTH },
        { "address", "Çamlıca Sokak No: 5/3", "" },
        { "phone", null, "" },
        { "phone", "", "" },
        { "phone", "   ", "" },
        { "phone", "0555 123 45 67", "" },
        { "phone", "555-123-4567", "" },
        { "phone", "+90 555 123 45 67", PHONE_DIGITS },
        { "phone", "555 123 456", PHONE_DIGITS },
        { "phone", "telefon yok", PHONE_DIGITS },
        { "phone", "٠٥٥٥١٢٣٤٥٦٧", "" },
        { "city", null, CITY_REQUIRED },
        { "city", " ", CITY_REQUIRED },
        { "city", "Istanbul", "" },
        { "city", "İstanbul", CITY_CHARACTERS },
        { "city", "Saint-Denis", "" },
        { "city", "O'Hare", CITY_CHARACTERS },
        { "city", "X", CITY_LENGTH },
        { "city", new string('b', 51), CITY_LENGTH },
        { "zip", null, ZIP_REQUIRED },
        { "zip", "", ZIP_REQUIRED },
        { "zip", "12345", "" },
        { "zip", "12345-6789", "" },
        { "zip", "1234", ZIP_FORMAT },
        { "zip", "123456", ZIP_FORMAT },
        { "zip", "12345-678", ZIP_FORMAT },
        { "zip", "12345 6789", ZIP_FORMAT },
        { "zip", "abcde", ZIP_FORMAT },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void Each_rule_answers_with_the_message_of_its_first_failed_check(string rule, string? input, string expected)
    {
        string message = "stale";
        // The last arm takes any other rule name, so a misspelt rule in a row would be run as a
        // zip code.
        bool valid = rule switch
        {
            "name" => validator.ValidateName(input, out message),
            "address" => validator.ValidateAddress(input, out message),
            "phone" => validator.ValidatePhoneNumber(input, out message),
            "city" => validator.ValidateCity(input, out message),
            _ => validator.ValidateZipCode(input, out message),
        };

        Assert.Equal(expected, message);
        // Ties the result to the message: true goes with an empty message, false with a filled
        // one.
        Assert.Equal(expected.Length == 0, valid);
    }

    /// <summary>
    /// The address is not trimmed, so a trailing space makes it invalid, while blank input counts
    /// as missing. The domain needs a dot with something after it: "ayse@example" and
    /// "ayse@example." both fail.
    /// </summary>
    public static TheoryData<string?, string> EmailCases => new()
    {
        { GOOD_EMAIL, "" },
        { "a@b.co", "" },
        { "first.last@mail.example.org", "" },
        { null, EMAIL_REQUIRED },
        { "  ", EMAIL_REQUIRED },
        { "ayse@example", EMAIL_INVALID },
        { "ayse @example.com", EMAIL_INVALID },
        { "ayse@example.com ", EMAIL_INVALID },
        { "ayse@@example.com", EMAIL_INVALID },
        { "ayse@ex@ample.com", EMAIL_INVALID },
        { "@example.com", EMAIL_INVALID },
        { "ayse@example.", EMAIL_INVALID },
    };

    [Theory]
    [MemberData(nameof(EmailCases))]
    public void The_form_checks_the_email_after_the_name(string? email, string expected)
    {
        // The other fields are good, so the message can come only from the e-mail.
        bool valid = validator.ValidateShippingForm(GOOD_NAME, email, GOOD_ADDRESS, GOOD_PHONE, out string message);

        Assert.Equal(expected, message);
        Assert.Equal(expected.Length == 0, valid);
    }

    /// <summary>
    /// The rows fix the order name, e-mail, address, phone. In the third row all four are wrong and
    /// the name is reported; with a good name the e-mail is reported, and so on down. An empty
    /// phone is accepted because that field is optional.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> FormCases => new()
    {
        // name, e-mail, address, phone → the one message reported
        { GOOD_NAME, GOOD_EMAIL, GOOD_ADDRESS, GOOD_PHONE, "" },
        { GOOD_NAME, GOOD_EMAIL, GOOD_ADDRESS, "", "" },
        { "Çağla", "not an email", "abc", "1", NAME_CHARACTERS },
        { null, null, null, null, NAME_REQUIRED },
        { GOOD_NAME, "not an email", "abc", "1", EMAIL_INVALID },
        { GOOD_NAME, GOOD_EMAIL, "abc", "1", ADDRESS_LENGTH },
        { GOOD_NAME, GOOD_EMAIL, null, "1", ADDRESS_REQUIRED },
        { GOOD_NAME, GOOD_EMAIL, GOOD_ADDRESS, "+90 555 123 45 67", PHONE_DIGITS },
    };

    [Theory]
    [MemberData(nameof(FormCases))]
    public void The_form_stops_at_the_first_failing_field(string? name, string? email, string? address, string? phone, string expected)
    {
        bool valid = validator.ValidateShippingForm(name, email, address, phone, out string message);

        Assert.Equal(expected, message);
        Assert.Equal(expected.Length == 0, valid);
    }

    /// <summary>
    /// Runs in two halves, first with the catalogue and then without it. An id that still passes in
    /// the second half must come from the cache.
    /// </summary>
    [Fact]
    public void An_accepted_payload_is_answered_from_the_cache_and_an_unknown_id_is_looked_up_each_time()
    {
        var collectionObject = new GameObject("CollectionManager");
        collectionObject.AddComponent<CollectionManager>();

        Assert.True(validator.ValidateQRCode("QUORVI_DOLL:LJA3K7"));
        Assert.True(validator.ValidateQRCode("QUORVI_DOLL:JOKER"));
        Assert.False(validator.ValidateQRCode("QUORVI_DOLL:LJ0000"));
        Assert.False(validator.ValidateQRCode("QUORVI_DOLL:"));
        // The refusals so far were ordinary answers, an unknown id and an empty one, and neither
        // is logged.
        Assert.Empty(log.Lines);

        // Without the catalogue only the cache can still answer yes.
        GameObject.Destroy(collectionObject);
        // Destruction takes effect when the host steps, so the check that the service is gone has
        // to come after it.
        host.Step();
        Assert.Null(AppServices.Current.Collection);

        Assert.True(validator.ValidateQRCode("QUORVI_DOLL:LJA3K7"));
        Assert.Empty(log.Lines);
        // Refused before, but the refusal was not cached, so the id is looked up again and the
        // missing manager is logged. The next id was never accepted, so it takes the same path.
        // That makes two errors.
        Assert.False(validator.ValidateQRCode("QUORVI_DOLL:LJ0000"));
        Assert.False(validator.ValidateQRCode("QUORVI_DOLL:LJB5M2"));
        Assert.Equal(
            [new LogLine(LogLevel.Error, "CollectionManager instance not found"), new LogLine(LogLevel.Error, "CollectionManager instance not found")],
            log.Lines);
    }

    /// <summary>
    /// The prefix is matched by case and from the first character, so lower case and a leading
    /// space both fail. A null payload adds nothing to the logged message, which then reads the
    /// same as for an empty one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("LJA3K7")]
    [InlineData("quorvi_doll:LJA3K7")]
    [InlineData(" QUORVI_DOLL:LJA3K7")]
    public void A_payload_without_the_exact_prefix_is_refused_and_logged(string? payload)
    {
        // With the catalogue present, the refusal can only be due to the prefix: LJA3K7 is an id
        // that passes when prefixed.
        new GameObject("CollectionManager").AddComponent<CollectionManager>();

        Assert.False(validator.ValidateQRCode(payload));

        Assert.Equal([new LogLine(LogLevel.Info, "Invalid QR code format: " + payload)], log.Lines);
    }

    /// <summary>
    /// A second validator gives way and its game object is destroyed, while the first stays
    /// registered and outlives a scene change.
    /// </summary>
    [Fact]
    public void The_first_validator_wins_and_survives_screen_loads()
    {
        var later = new GameObject("Second validator");
        later.AddComponent<DataValidator>();
        SceneManager.Register("NextScene", () => _ = new GameObject("Scene object"));

        Assert.Same(validator, AppServices.Current.Validator);
        var load = SceneManager.LoadSceneAsync("NextScene");
        Assert.True(host.StepUntil(() => load.IsDone));
        // One more step after loading lets pending destruction finish before the objects are
        // inspected.
        host.Step();

        Assert.True(later.IsDestroyed);
        Assert.False(validator.IsDestroyed);
        Assert.Same(validator, AppServices.Current.Validator);
        // Proves that the scene was really built, without which the validator's survival would
        // mean little.
        Assert.NotNull(GameObject.Find("Scene object"));
    }
}
