using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvi.App.Collection;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// The album dashboard: a closed book floating in front of the camera, the collection progress
/// and the scan button. A tap on the book opens it (glide, clip, sounds), after which the page
/// controls appear; the back button closes it by reloading the screen. The page side (set-up,
/// turning, jumping, the new-character pulse) is in AlbumController.Pages.cs.
/// </summary>
public sealed partial class AlbumController : Component
{
    public const string LAST_OPEN_PAGE_KEY = "LastOpenPage";
    public static string PRIZE_WON_TEXT => AlbumTexts.PrizeWon;

    // Page Content
    /// <summary>Background picture per page index.</summary>
    public List<Sprite?> pageBackgrounds = [];
    /// <summary>Character picture per page index.</summary>
    public List<Sprite?> pageCharacters = [];
    public int totalPages = Catalogue.Entries.Count;

    // Book References
    public GameObject? bookModel;
    /// <summary>The collider a tap must hit; found on the book (or below it) when not set.</summary>
    public Collider? bookCollider;
    public AnimationPlayer? bookAnimation;
    public string openAnimationName = "OpenBook";
    public Canvas? leftPageCanvas;
    public Canvas? rightPageCanvas;
    public PageController? leftPageController;
    public PageController? rightPageController;
    /// <summary>Pivot of the turning page; turns about its local x axis.</summary>
    public Transform? rightPageFlipTransform;

    // Animation Settings
    public float pageFlipDuration = 1f;
    /// <summary>Seconds after opening before the page controls appear.</summary>
    public float transitionDelay = 0.5f;

    // UI References
    public Text? collectionProgressText;
    public Text? pageNumberText;
    public Image? progressSlider;
    public Button? scanButton;
    public Button? backButton;
    public Button? nextPageButton;
    public Button? prevPageButton;

    // Audio
    public AudioClip? bookOpenSound;
    public AudioClip? jingleSound;
    public AudioClip? pageFlipSound;

    // Prize Reminder
    public GameObject? prizeReminderBanner;
    public Text? prizeReminderText;
    /// <summary>Shown while a prize waits to be claimed; opens the prize screen.</summary>
    public Button? claimPrizeButton;

    // Floating Animation
    public float floatHeight = 0.2f;
    /// <summary>Radians per second of the vertical float.</summary>
    public float floatSpeed = 0.5f;
    /// <summary>Degrees; base amplitude of the idle tilt.</summary>
    public float rotationAmount = 10f;
    /// <summary>Radians per second of the idle tilt.</summary>
    public float rotationSpeed = 0.3f;

    // Book Positioning
    /// <summary>Marks where the open book is read.</summary>
    public Transform? openedBookPosition;
    public float repositionDuration = 1f;
    public float repositionDelay = 0.5f;

    // Run-time state
    public bool isBookOpen;
    public int currentPage;
    public AudioSource? audioSource;
    public bool isAnimating;
    public Camera? mainCamera;
    public Vector3 bookInitialPosition;
    public Quaternion bookInitialRotation = Quaternion.Identity;
    private Routine? floatingRoutine;

    /// <summary>True while the idle float runs.</summary>
    public bool IsFloating => floatingRoutine is { IsDone: false };

    protected override void Awake()
    {
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        mainCamera = Camera.Main;
        if (bookCollider == null && bookModel != null)
        {
            bookCollider = bookModel.GetComponent<Collider>() ?? bookModel.GetComponentInChildren<Collider>(includeInactive: true);
        }

        if (bookModel != null)
        {
            bookInitialPosition = bookModel.Transform.Position;
            bookInitialRotation = bookModel.Transform.Rotation;
        }
    }

    protected override void Start()
    {
        InitializeAlbum();
        SetupEventListeners();
        StartFloatingAnimation();
    }

    protected override void Update()
    {
        if (!isBookOpen && !isAnimating && Input.GetPointerDown())
        {
            CheckBookInteraction();
        }

        HandleKeys();
    }

    /// <summary>
    /// The book by keyboard, while no control has the keyboard focus and no panel lies over the
    /// book: Enter or Space opens it, the arrow keys turn its pages.
    /// </summary>
    private void HandleKeys()
    {
        bool open = !isBookOpen && (Input.GetKeyDown(Engine.Hosting.Key.Enter) || Input.GetKeyDown(Engine.Hosting.Key.Space));
        bool next = isBookOpen && Input.GetKeyDown(Engine.Hosting.Key.Right);
        bool previous = isBookOpen && Input.GetKeyDown(Engine.Hosting.Key.Left);
        // The checks below cast a ray: only on a frame with one of the book's keys.
        if (!(open || next || previous) || isAnimating || EventSystem.Current.KeyboardFocus is not null || IsBookCovered())
        {
            return;
        }

        if (open)
        {
            OpenBook();
        }
        else if (next)
        {
            NextPage();
        }
        else
        {
            PreviousPage();
        }
    }

    /// <summary>A screen element (a panel, a dialog) is drawn over the middle of the book.</summary>
    private bool IsBookCovered()
    {
        if (mainCamera == null || bookModel == null)
        {
            return false;
        }

        var point = mainCamera.WorldToScreenPoint(bookModel.Transform.Position);
        var pointer = new Vector2(point.X, mainCamera.PixelSize.Y - point.Y);
        return EventSystem.Current.Raycast(pointer) is { } hit && Canvas.RootCanvasOf(hit.Transform) is { RenderMode: not RenderMode.WorldSpace };
    }

    protected override void OnDestroy()
    {
        if (this.Services().Collection is { } collection)
        {
            collection.OnCollectionUpdated -= UpdateCollectionProgress;
            collection.OnCollectionCompleted -= HandleCollectionCompleted;
            collection.OnCollectionReset -= HandleCollectionReset;
        }
    }

    /// <summary>Opens the book: the glide, the sounds, the clip, then the page controls. Ignored while open or animating.</summary>
    public void OpenBook()
    {
        if (isBookOpen || isAnimating)
        {
            return;
        }

        isAnimating = true;
        StopFloatingAnimation();
        if (openedBookPosition != null)
        {
            StartRoutine(RepositionBook());
        }

        PlayOnce(bookOpenSound);
        PlayOnce(jingleSound);
        if (bookAnimation == null || string.IsNullOrEmpty(openAnimationName))
        {
            PulseNewCharacter();
            isAnimating = false;
        }
        else
        {
            bookAnimation.Play(openAnimationName);
            float length = bookAnimation.GetClip(openAnimationName)?.Length ?? 0f;
            StartRoutine(WaitForAnimationComplete(length));
        }

        StartRoutine(ShowOpenBookUI());
        isBookOpen = true;
    }

    /// <summary>Closes the book by reloading the dashboard; ignored unless open, and while animating.</summary>
    public void CloseBook()
    {
        if (!isBookOpen || isAnimating)
        {
            return;
        }

        CollectorState.Current?.BookLeftAt(currentPage);
        this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
        isBookOpen = false;
    }

    /// <summary>Hook for an event at the end of the opening clip.</summary>
    public void OnBookAnimationComplete()
    {
        PulseNewCharacter();
        ReleaseOpeningFlag();
    }

    private void InitializeAlbum()
    {
        isBookOpen = false;
        SetupStartingPage();
        UpdateCollectionProgress();
        SetShown(pageNumberText, false);
        SetShown(nextPageButton, false);
        SetShown(prevPageButton, false);
        SetShown(backButton, false);
    }

    private void SetupEventListeners()
    {
        scanButton?.OnClick.AddListener(() => this.Services().App?.NavigateToScreen(AppScreen.QRScanner));
        backButton?.OnClick.AddListener(CloseBook);
        nextPageButton?.OnClick.AddListener(NextPage);
        prevPageButton?.OnClick.AddListener(PreviousPage);
        claimPrizeButton?.OnClick.AddListener(() => this.Services().App?.NavigateToScreen(AppScreen.PrizeRedemption));
        var collection = this.Services().Collection ?? throw new InvalidOperationException("The album needs the CollectionManager.");
        collection.OnCollectionUpdated += UpdateCollectionProgress;
        collection.OnCollectionCompleted += HandleCollectionCompleted;
        collection.OnCollectionReset += HandleCollectionReset;
    }

    /// <summary>A ray from the camera through the pointer; only a hit on the book's own collider opens it.</summary>
    private void CheckBookInteraction()
    {
        if (mainCamera == null)
        {
            return;
        }

        var ray = mainCamera.PointerRay();
        if (Physics.Raycast(ray, out var hit) && bookCollider != null && hit.Collider == bookCollider)
        {
            OpenBook();
        }
    }

    private void StartFloatingAnimation()
    {
        if (bookModel != null && floatingRoutine == null)
        {
            floatingRoutine = StartRoutine(FloatingRoutine());
        }
    }

    private void StopFloatingAnimation()
    {
        if (floatingRoutine != null)
        {
            StopRoutine(floatingRoutine);
            floatingRoutine = null;
        }

        if (bookModel != null)
        {
            bookModel.Transform.Position = bookInitialPosition;
            bookModel.Transform.Rotation = bookInitialRotation;
        }
    }

    private IEnumerator FloatingRoutine()
    {
        float timeOffset = RandomNumbers.Value * 2f * MathF.PI;
        while (true)
        {
            if (bookModel != null)
            {
                float time = Time.TimeSinceStart;
                float y = MathF.Sin(time * floatSpeed + timeOffset) * floatHeight;
                float tiltX = MathF.Sin(time * rotationSpeed) * rotationAmount * 0.5f;
                float tiltZ = MathF.Cos(time * rotationSpeed * 0.6f) * rotationAmount * 0.3f;
                bookModel.Transform.Position = bookInitialPosition + new Vector3(0f, y, 0f);
                bookModel.Transform.Rotation = bookInitialRotation * EulerMath.ToQuaternion(tiltX, 0f, tiltZ);
            }

            yield return null;
        }
    }

    private IEnumerator RepositionBook()
    {
        if (bookModel == null || openedBookPosition == null)
        {
            yield break;
        }

        yield return new WaitForSeconds(repositionDelay);
        Vector3 start = bookModel.Transform.Position;
        Vector3 target = openedBookPosition.Position;
        float elapsed = 0f;
        while (elapsed < repositionDuration)
        {
            float t = elapsed / repositionDuration;
            float s = Math.Clamp(t * t * (3f - 2f * t), 0f, 1f);
            bookModel.Transform.Position = start + (target - start) * s;
            elapsed += Time.DeltaTime;
            yield return null;
        }

        bookModel.Transform.Position = target;
    }

    private IEnumerator WaitForAnimationComplete(float animationLength)
    {
        yield return new WaitForSeconds(animationLength);
        PulseNewCharacter();
        ReleaseOpeningFlag();
    }

    private IEnumerator ShowOpenBookUI()
    {
        yield return new WaitForSeconds(transitionDelay);
        SetShown(pageNumberText, true);
        SetShown(nextPageButton, true);
        SetShown(prevPageButton, true);
        SetShown(backButton, true);
        UpdatePageNumberDisplay();
        UpdatePageTurnButtons();
        ReleaseOpeningFlag();
    }

    // The opening's two late steps clear the flag, but never under a page turn that began in
    // between: the turn owns the flag until it completes, or a second turn could overlap it.
    private void ReleaseOpeningFlag()
    {
        if (!turningPage)
        {
            isAnimating = false;
        }
    }

    /// <summary>The count, the fill bar and the prize reminder.</summary>
    public void UpdateCollectionProgress()
    {
        var collection = this.Services().Collection;
        if (collection == null)
        {
            return;
        }

        int count = collection.GetCollectionCount();
        int total = collection.GetTotalCharacterCount();
        if (collectionProgressText != null)
        {
            collectionProgressText.Content = count.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        }

        if (progressSlider != null)
        {
            progressSlider.FillAmount = (float)count / total;
        }

        if (prizeReminderText != null)
        {
            // The joker is what wins: a collection holding it has won whatever else it holds, and
            // one without it is at least the joker away from the prize.
            int remaining = Math.Max(1, total - count);
            prizeReminderText.Content = collection.IsCollectionComplete()
                ? PRIZE_WON_TEXT
                : AlbumTexts.PrizeReminder(remaining);
        }

        // A won prize left unclaimed (the app was quit before the form) is one tap away.
        SetShown(claimPrizeButton, AppManager.IsPrizeWaiting());
    }

    private void HandleCollectionCompleted() => this.Services().App?.CheckCollectionCompletion();

    private void HandleCollectionReset()
    {
        UpdateCollectionProgress();
        GoToPage(0);
        Log.Info("Album has been reset to first page");
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (audioSource != null && clip != null)
        {
            audioSource.PlayOneShot(clip);
        }
    }

    private static void SetShown(Component? element, bool shown) => element?.GameObject.SetActive(shown);
}
