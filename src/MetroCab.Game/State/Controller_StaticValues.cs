/*
 * Keeps the game's state in static fields and ties them to the stored preferences and to one
 * object that outlives scene loads. Awake fills the fields from PlayerPrefs, Start then uses the
 * loaded sound flag, and Update adds frame time while the state is GAME_PLAY. Scripts change the
 * fields directly or through AddTo, and nothing reaches the store until one of the SetPrefab
 * methods writes the field's present value. ResetSharedState works apart from the store: it
 * restores the values that Snapshot took when the class was initialised.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The one shared record of game state. Its fields are class-level, so every script of every scene
/// sees the same money, score, clock, wave and input flags. The instance on the object
/// "Controller_StaticValues" loads the stored preferences, plays the background music and runs the play clock.</summary>
public sealed class Controller_StaticValues : Behaviour
{
    // Customer categories (fare classes 1..9).
    public const byte CAT_A = 1, CAT_B = 2, CAT_C = 3, CAT_D = 4, CAT_E = 5, CAT_F = 6, CAT_G = 7, CAT_H = 8, CAT_I = 9;

    // Truth flags (false is 2, not 0).
    public const byte TRUE = 1;
    /// <summary>
    /// A byte left at 0 matches neither flag, so compare with TRUE or FALSE by name rather than
    /// testing for non-zero.
    /// </summary>
    public const byte FALSE = 2;

    // Car activity.
    public const byte GOING_FOR_CUST = 1;
    public const byte GOING_TO_LEAVE_CUST = 2;
    public const byte NOTHING = 3;

    // Game states.
    public const byte GAME_PLAY = 1;
    public const byte GAME_PAUSE = 2;
    public const byte GAME_IDLE = 3;
    public const byte GAME_OVER = 4;
    public const byte NOT_IN_SCENE = 5;
    public const byte NONE = 99;

    // Car condition.
    public const byte EXCELLENT = 1, VERY_GOOD = 2, GOOD = 3, NORMAL = 4, POOR = 5, VERY_POOR = 6;

    // Scenes.
    public const int SCENE_MAIN_MENU = 1;
    public const int SCENE_GARAGE = 2;
    public const int SCENE_GAME = 3;
    public const int SCENE_ENGINE = 4;

    // Point groups, lowest to highest, and the directions route selection steps in.
    public static byte Points_A = 0, Points_B = 1, Points_C = 2, Points_D = 3, Points_E = 4, Points_F = 5,
        Points_G = 6, Points_H = 7, Points_I = 8, Points_J = 9, Points_K = 10, Points_L = 11;
    /// <summary>
    /// Like the point groups above, these are writable statics and not constants: Snapshot records
    /// them, ResetSharedState restores them, and they cannot serve as case labels.
    /// </summary>
    public static byte DIR_LEFT = 1;
    public static byte DIR_RIGHT = 2;

    // Shared fields, in declaration order.
    public static int currentCat = 1;
    public static byte currentGap = 1;
    public static int currentDirection = 2;
    public static int currentStartPoint_Group = 0;
    public static int currentEndPoint_Group = 1;
    public static int currentStartPoint = 0;
    public static int currentEndPoint = 0;
    public static bool showScorePrompt = false;
    public static bool showTimerPrompt = false;
    public static bool showMoneyPrompt = false;
    public static float scorePromptValue = 0;
    public static float timerPromptValue = 0;
    public static float moneyPromptValue = 0;
    public static byte whatIsCarDoing = NOTHING;
    public static bool isCarHasCust = false;
    public static byte currentGameState = NOT_IN_SCENE;
    public static byte switchToGameState = GAME_IDLE;
    public static int currentCarState = 0;
    public static int totalLicence = 1;
    /// <summary>
    /// Holds 0 only until GetPrefValues runs: a first run then sets 1000, a later one reads the
    /// stored amount. The other stored fields are replaced in the same way.
    /// </summary>
    public static int currentMoney = 0;
    public static int currentScore = 0;
    public static int levelScore = 0;
    public static int highScore = 0;
    public static float currentRound_TimeLimit = 1.0f;
    public static float current_TimeLimit = 1.0f;
    public static bool isAccPressed = false;
    public static bool isBrakePressed = false;
    public static bool isHBPressed = false;
    public static float carSpeed = 0;
    public static int carGear = 0;
    public static float carSpeed_Top = 150;
    public static float carSTEER_Min = 10;
    public static float carSTEER_Max = 15;
    public static float carSpeed_TopTemp = 150;
    public static int carTexture = 1;
    public static int tyreTexture = 1;
    /// <summary>
    /// 1 means on; Start treats any other value as off.
    /// </summary>
    public static int isSound = 0;
    /// <summary>
    /// Awake replaces this with SCENE_ENGINE, so SCENE_GAME is seen only where no instance has
    /// woken yet.
    /// </summary>
    public static int currentLoadedScene = SCENE_GAME;
    /// <summary>
    /// Seconds of play, added up by Update. Awake does not clear it, so the count runs on across
    /// scene loads until a script or ResetSharedState sets it back.
    /// </summary>
    public static float currentTime = 0;
    public static int currentCustomerFare = 5;
    public static int totalCrash = 0;
    public static int totalDistance = 0;
    public static int totalDelivery = 0;
    public static int totalCarValue = 1;
    public static int totalCarHealth = 100;
    public static int totalTime = 0;
    public static int isControl_Show = 1;
    public static int currentControl = 1;
    public static bool callStart = false;
    public static bool showTut = true;
    public static int currentCustomerCount = 0;
    public static int maxCustomerCount = 3;
    public static int currentWave = 0;
    public static int switchToWave = 1;
    public static int smallRangePickCount = 0;
    public static int midRangePickCount = 0;
    public static int longRangePickCount = 0;
    public static int totalPickAvailable = 0;
    public static int totalDropAvailable = 0;
    public static bool isRemoveAds = false;
    public static bool isInterestialAds = false;
    public static bool isRightPressed = false;
    public static bool isLeftPressed = false;
    public static bool isPressed = false;
    public static bool gameWin = false;

    /// <summary>
    /// Stays null until Start, and after it too when the object carries no AudioSource.
    /// </summary>
    AudioSource? _music;

    /// <summary>
    /// The preferences must load here and not in Start, because Start already reads isSound to
    /// decide about the music.
    /// </summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        GetPrefValues();
        currentLoadedScene = SCENE_ENGINE;
        // This overwrites whatever state was set before the object woke, so a scene that wants the
        // clock running must set GAME_PLAY after creating the object, as TestTrackScene.Build
        // does.
        currentGameState = NOT_IN_SCENE;
    }

    protected override void Start()
    {
        _music = GetComponent<AudioSource>();
        // An object without an AudioSource just has no music; the preferences and the play clock
        // work all the same.
        if (_music == null) return;
        // The flag is read once, here. Changing isSound later neither starts nor stops the music
        // through this class.
        if (isSound == 1) _music.Play();
        else _music.Stop();
    }

    protected override void Update()
    {
        // Pause, idle and game over freeze the clock: 3 s of play, 10 s of pause and 2 s of play
        // add 5 to currentTime.
        if (currentGameState == GAME_PLAY) currentTime += Time.deltaTime;
    }

    /// <summary>Start-up load: the first run stores the defaults, later runs read the stored values back.</summary>
    public void GetPrefValues()
    {
        // This one key stands for the whole set. If it alone is missing, the defaults overwrite
        // money, high score and all the other keys below. A key added to the first branch later is
        // not written to a store that already has isSound, so the reading branch must cope with
        // its absence.
        if (!PlayerPrefs.HasKey("isSound"))
        {
            isSound = 1;
            currentCat = 1;
            currentCarState = 1;
            currentDirection = 1;
            currentMoney = 1000;
            currentScore = 0;
            totalCrash = 0;
            totalDistance = 0;
            totalDelivery = 0;
            totalCarValue = 0;
            isControl_Show = 1;
            totalTime = 0;
            highScore = 0;
            // The fields are set first and stored from there, so memory and store agree after a
            // first run.
            PlayerPrefs.SetInt("isSound", isSound);
            PlayerPrefs.SetInt("currentCat", currentCat);
            PlayerPrefs.SetInt("currentCarState", currentCarState);
            PlayerPrefs.SetInt("currentDirection", currentDirection);
            PlayerPrefs.SetInt("currentMoney", currentMoney);
            PlayerPrefs.SetInt("currentScore", currentScore);
            PlayerPrefs.SetInt("totalCrash", totalCrash);
            PlayerPrefs.SetInt("totalDistance", totalDistance);
            PlayerPrefs.SetInt("totalDelivery", totalDelivery);
            PlayerPrefs.SetInt("totalTime", totalTime);
            PlayerPrefs.SetInt("totalCarValue", totalCarValue);
            PlayerPrefs.SetInt("isControl_Show", isControl_Show);
            PlayerPrefs.SetInt("highScore", highScore);
            // Unlike the values above, this one is not assigned first: the field's present value
            // is stored, which is 1 unless a script has already changed it.
            PlayerPrefs.SetInt("currentControl", currentControl);
        }
        else
        {
            isSound = PlayerPrefs.GetInt("isSound");
            currentCat = PlayerPrefs.GetInt("currentCat");
            currentCarState = PlayerPrefs.GetInt("currentCarState");
            currentDirection = PlayerPrefs.GetInt("currentDirection");
            currentMoney = PlayerPrefs.GetInt("currentMoney");
            currentScore = PlayerPrefs.GetInt("currentScore");
            isControl_Show = PlayerPrefs.GetInt("isControl_Show");
            highScore = PlayerPrefs.GetInt("highScore");
            currentControl = PlayerPrefs.GetInt("currentControl");
            totalCrash = PlayerPrefs.GetInt("totalCrash");
            totalDistance = PlayerPrefs.GetInt("totalDistance");
            totalDelivery = PlayerPrefs.GetInt("totalDelivery");
            totalTime = PlayerPrefs.GetInt("totalTime");
            totalCarValue = PlayerPrefs.GetInt("totalCarValue");
        }
    }

    /// <summary>Stores the progress counters, money and high score.</summary>
    public void SetPrefabs_All()
    {
        // Six values are written as they stand now, so update the fields before calling. The total
        // time is not among them; SetPrefab_totalTime stores it.
        PlayerPrefs.SetInt("totalCrash", totalCrash);
        PlayerPrefs.SetInt("totalDistance", totalDistance);
        PlayerPrefs.SetInt("totalDelivery", totalDelivery);
        PlayerPrefs.SetInt("totalCarValue", totalCarValue);
        PlayerPrefs.SetInt("currentMoney", currentMoney);
        PlayerPrefs.SetInt("highScore", highScore);
    }

    /// <summary>Adds to money, score or a counter without wrapping: the sum stops at the int limits.</summary>
    public static void AddTo(ref int field, int amount) => field = Plus(field, amount);

    /// <summary>The sum, stopped at the int limits.</summary>
    public static int Plus(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// Each of these writes a single key from its field and leaves the others as stored; change the
    /// field first.
    /// </summary>
    public void SetPrefab_totalCrash() => PlayerPrefs.SetInt("totalCrash", totalCrash);
    public void SetPrefab_totalDistance() => PlayerPrefs.SetInt("totalDistance", totalDistance);
    public void SetPrefab_totalDelivery() => PlayerPrefs.SetInt("totalDelivery", totalDelivery);
    public void SetPrefab_totalCarValue() => PlayerPrefs.SetInt("totalCarValue", totalCarValue);
    public void SetPrefab_currentMoney() => PlayerPrefs.SetInt("currentMoney", currentMoney);
    public void SetPrefab_highScore() => PlayerPrefs.SetInt("highScore", highScore);
    public void SetPrefab_isSound() => PlayerPrefs.SetInt("isSound", isSound);
    public void SetPrefab_totalTime() => PlayerPrefs.SetInt("totalTime", totalTime);

    // The class-level fields as they are when the class is first used, so a fresh run (or a test) can
    // start from them again.
    static readonly List<(FieldInfo field, object? value)> _initial = Snapshot();

    /// <summary>
    /// Static initialisers run in textual order, so _initial must stay below the shared fields. A
    /// public static field declared after it would be recorded with its type's default, such as 0,
    /// instead of its own initial value.
    /// </summary>
    static List<(FieldInfo, object?)> Snapshot()
    {
        var list = new List<(FieldInfo, object?)>();
        // Reflection picks up new public static fields without a list to maintain. Constants and
        // readonly fields are skipped because they never change and cannot be set back. Private
        // ones, _initial included, are not returned. Numbers and flags are boxed as copies, so
        // later changes do not reach the snapshot; a field holding a mutable object would share
        // it.
        foreach (var f in typeof(Controller_StaticValues).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (!f.IsLiteral && !f.IsInitOnly) list.Add((f, f.GetValue(null)));
        return list;
    }

    /// <summary>Puts every shared field back to its initial value (what a new process starts with).</summary>
    public static void ResetSharedState()
    {
        // Only the static fields change; the stored preferences stay. Money, for instance, returns
        // to 0, not to 1000 or the saved amount, until GetPrefValues runs again.
        foreach (var (f, v) in _initial) f.SetValue(null, v);
    }
}
