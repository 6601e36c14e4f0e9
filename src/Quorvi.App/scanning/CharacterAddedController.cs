/*
 * Runs the celebration once per visit of the screen. Awake makes sure there is an audio source,
 * then Start fills the labels and picture, plays the effects and wires the album button. The
 * character is not kept in a field: both the filling and the button look it up from the id that
 * arrived with the navigation. A failed lookup stops only the filling, so the effects and the
 * button still work. The screen is left through the button, or through a timed routine started
 * when a prize is waiting.
 */
using System.Collections;
using System.Numerics;
using Quorvi.App.Collection;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// The screen after a character joined the collection: its picture and name, the progress,
/// confetti and a sound; the album button opens the album at the new character, and a complete
/// collection moves on to the prize screen by itself.
/// </summary>
public sealed class CharacterAddedController : Component
{
    public const string LAST_OPEN_PAGE_KEY = "LastOpenPage";
    public const string NEW_CHARACTER_KEY = "NewCharacter";
    public const int PLACEHOLDER_SIZE = 128;

    // Character Display
    public Image? characterImage;
    public Text? characterNameText;
    public Text? characterNameText2;
    public Text? collectionProgressText;
    public Image? progressImage;
    public Button? viewInAlbumButton;

    // Celebration
    public ParticleEffect? confettiEffect;
    public AudioClip? celebrationSound;
    public AudioClip? confettiSound;
    public float celebrationDuration = 2f;

    private AudioSource? audioSource;

    public AudioSource? AudioSource => audioSource;

    /// <summary>The congratulation line for a character's name.</summary>
    public static string CongratulationText(string name) => ScannerTexts.Congratulation(name);

    public static string ProgressText(int count, int total) => ScannerTexts.Progress(count, total);

    protected override void Awake()
    {
        // Reuses a source already on the object and adds one only when there is none; the
        // celebration sound in Start plays through it.
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        InitializeUI();
        PlayCelebrationEffects();
        SetupButtons();
    }

    // The scanner hands the character over with the navigation; nothing is read from disk.
    private CharacterData? ScannedCharacter(out string id)
    {
        // Any other arrival, or no app, gives an empty id. The result is null both then and for an
        // id the collection does not know, so callers tell the two apart by the id.
        id = this.Services().App?.Arrival is FoundCharacter found ? found.Id : "";
        return id.Length == 0 ? null : this.Services().Collection?.GetCharacterById(id);
    }

    private void InitializeUI()
    {
        var entry = ScannedCharacter(out string id);
        // Tested before the entry, which is null in this case too; the other order would log a
        // missing id as an unknown character.
        if (id.Length == 0)
        {
            Log.Error("No scanned character ID found");
            return;
        }
        if (entry == null)
        {
            Log.Error("Character data not found for ID: " + id);
            return;
        }

        if (characterNameText != null)
        {
            characterNameText.Content = CongratulationText(entry.name);
            if (characterNameText2 != null) characterNameText2.Content = characterNameText.Content;
        }

        if (characterImage != null)
        {
            // A picture that cannot be loaded is replaced by a plain magenta square, so the sprite
            // below has a texture to measure.
            var texture = Resources.LoadTexture(AssetPaths.CharacterImage(entry.index))
                ?? CreateColorTexture(new Color(1, 0, 1, 1));
            characterImage.Sprite = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }

        UpdateCollectionProgress();
    }

    private void UpdateCollectionProgress()
    {
        var collection = this.Services().Collection;
        if (collection == null) return;
        int count = collection.GetCollectionCount();
        int total = collection.GetTotalCharacterCount();
        if (collectionProgressText != null) collectionProgressText.Content = ProgressText(count, total);
        // The cast comes before the division: 3 of 12 fills 0.25, where whole numbers would give
        // 0.
        if (progressImage != null) progressImage.FillAmount = (float)count / total;
    }

    private void PlayCelebrationEffects()
    {
        confettiEffect?.Play();
        if (audioSource != null && celebrationSound != null) audioSource.PlayOneShot(celebrationSound);
        // Depends on the waiting prize alone, not on whether the character was found.
        if (AppManager.IsPrizeWaiting()) StartRoutine(HandleCollectionComplete());
    }

    private void SetupButtons() => viewInAlbumButton?.OnClick.AddListener(ViewInAlbum);

    private void ViewInAlbum()
    {
        // Without a known character the album still opens, just with nothing to reveal.
        if (ScannedCharacter(out _) is { } entry)
        {
            CollectorState.Current?.RevealNext(entry.index);
        }
        this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
    }

    private IEnumerator HandleCollectionComplete()
    {
        yield return new WaitForSeconds(celebrationDuration);
        this.Services().App?.NavigateToScreen(AppScreen.PrizeRedemption);
    }

    /// <summary>A new opaque texture of one colour, standing in for a missing picture.</summary>
    public static Texture2D CreateColorTexture(Color color)
    {
        var texture = new Texture2D(PLACEHOLDER_SIZE, PLACEHOLDER_SIZE);
        // One entry per pixel: 128 × 128 = 16384.
        var pixels = new Color[PLACEHOLDER_SIZE * PLACEHOLDER_SIZE];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
