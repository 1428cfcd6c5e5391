using Engine;

namespace SampleGame;

/// <summary>
/// The brick breaker: a paddle (mouse, Left/Right or A/D), a ball launched with Space, Up or a click,
/// the levels of the loaded content one after another, three lives, P to pause. The title card and the
/// pause card show the optional extra levels with their button, and once they are installed, a button
/// that switches between them and the data pack's levels; the set chosen last is played again at the next
/// start. Closing the window while the extra levels download asks first (<see cref="QuitQuestion"/>). It draws
/// every frame on a full-screen <see cref="Canvas2D"/> of 1280x720 units. Frame thread only.
/// </summary>
internal sealed class Game : IDisposable
{
    public const float Width = 1280, Height = 720;
    private const float HudHeight = 56, FieldTop = HudHeight + 34, BrickHeight = 28, BrickGap = 6, SideMargin = 40;
    private const float PaddleWidth = 150, PaddleHeight = 18, PaddleY = 660, PaddleSpeed = 950;
    private const float BallRadius = 9, StartSpeed = 520, MaxSpeed = 860, SpeedUpPerHit = 6;
    private const int StartLives = 3;
    private static readonly Rect CardRect = new(Width / 2 - 360, 262, 720, 250);
    private static readonly Rect QuestionRect = new(Width / 2 - 340, 225, 680, 270);
    private static readonly Color QuietButton = new(0.32f, 0.34f, 0.4f);

    private readonly GameContent _main;
    private readonly ExtraLevels _extras;
    private readonly QuitQuestion _quit = new();
    private readonly List<CanvasButton> _buttons = [];
    private GameContent _content;
    private readonly SceneObject _holder;
    private readonly Canvas2D _canvas;
    private readonly Random _random = new(7);
    private readonly List<Brick> _bricks = [];
    private readonly List<Fragment> _fragments = [];
    private State _state;
    private bool _choiceApplied;
    private int _levelIndex, _lives = StartLives, _score;
    private float _paddleX = Width / 2, _speed = StartSpeed, _bannerTime, _scorePop = 1;
    private Vector2 _ball, _velocity, _lastMouse;

    /// <summary>
    /// The content must hold at least one level, since StartLevel takes the index modulo the level
    /// count.
    /// </summary>
    public Game(GameContent content, ExtraLevels extras)
    {
        _main = _content = content;
        _extras = extras;
        _holder = new SceneObject("BrickGame");
        _canvas = (Canvas2D)_holder.AddComponent(new Canvas2D { LogicalSize = new Vector2(Width, Height), Backdrop = Color.Black });
        // Starting from the current position keeps the paddle centred until the mouse really
        // moves.
        _lastMouse = Input.MousePosition;
        StartLevel(0);
        // This has to follow StartLevel, which sets Serving. The Draw after it fills _buttons, so
        // Play can be clicked in the very first Tick.
        _state = State.Title;
        Draw();
    }

    // Title is the first serve, with the title card over the field.
    private enum State { Title, Serving, Playing, Paused, LevelCleared, GameOver }

    /// <summary>Where the ball is, in canvas units (for tools and tests).</summary>
    public Vector2 Ball => _ball;

    /// <summary>One frame of <paramref name="delta"/> seconds: input, movement, collisions, drawing.</summary>
    public void Tick(float delta)
    {
        float dt = Math.Clamp(delta, 0, 1f / 20);
        _extras.Tick();
        _quit.Tick();
        OpenOnTheChosenSet();
        if (_quit.IsAsking)
        {
            // The game stands still under the question; only its buttons answer.
            if (Input.MouseClicked) PressButtonAt(_canvas.ScreenToCanvas(Input.MousePosition));
            Draw();
            return;
        }
        HandleInput(dt);
        switch (_state)
        {
            case State.Title or State.Serving:
                _ball = new Vector2(_paddleX, PaddleY - BallRadius - 1);
                break;
            case State.Playing:
                Simulate(dt);
                break;
            case State.LevelCleared:
                _bannerTime -= dt;
                if (_bannerTime <= 0) StartLevel(_levelIndex + 1);
                break;
        }
        Draw();
    }

    public void Dispose()
    {
        foreach (var fragment in _fragments) fragment.Fade?.Kill();
        _quit.Dispose();
        _holder.Destroy();
    }

    // A player who played the extra levels last time finds them again: once they are loaded, and while the
    // title card still waits for the first serve, the game changes to them.
    private void OpenOnTheChosenSet()
    {
        if (_choiceApplied || _extras.Content is not { } extra) return;
        _choiceApplied = true;
        if (!ExtraLevels.Chosen || _state != State.Title) return;
        Restart(extra);
        _state = State.Title;
    }

    // The set the player picked on a card, remembered for the next start.
    private void Choose(GameContent set)
    {
        ExtraLevels.Choose(extra: set != _main);
        Restart(set);
    }

    /// <summary>
    /// The index keeps counting past the last level and is wrapped only for the lookup. With 5
    /// levels, index 7 plays the third one in the second round, at 520 + 40 = 560. Lives and score
    /// carry over.
    /// </summary>
    private void StartLevel(int index)
    {
        _levelIndex = index;
        var level = _content.Levels[index % _content.Levels.Count];
        _bricks.Clear();
        // The columns share what the margins and gaps leave: 10 columns give (1280 - 80 - 54) / 10
        // = 114.6 each, and the last one ends at 1240, the right margin.
        float width = (Width - 2 * SideMargin - (level.Columns - 1) * BrickGap) / level.Columns;
        foreach (var b in level.Bricks)
        {
            var rect = new Rect(SideMargin + b.Column * (width + BrickGap), FieldTop + b.Row * (BrickHeight + BrickGap), width, BrickHeight);
            _bricks.Add(new Brick(rect, _content.Colors.BrickColor(b.Key), b.Hits));
        }
        // Each round of the levels plays a little faster than the one before.
        _speed = StartSpeed + 40 * (index / _content.Levels.Count);
        _state = State.Serving;
    }

    private void HandleInput(float dt)
    {
        var mouse = Input.MousePosition;
        // The mouse takes the paddle only when it has moved; otherwise a resting mouse would undo
        // the keys in each frame.
        if (mouse != _lastMouse) _paddleX = _canvas.ScreenToCanvas(mouse).X;
        _lastMouse = mouse;
        float direction = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
        // Opposite keys cancel out. The clamp covers mouse and keys alike and keeps the paddle's
        // centre between 75 and 1205.
        _paddleX = Math.Clamp(_paddleX + direction * PaddleSpeed * dt, PaddleWidth / 2, Width - PaddleWidth / 2);

        // A click on one of the card's buttons is that button's, not a launch.
        bool pressed = Input.MouseClicked && PressButtonAt(_canvas.ScreenToCanvas(Input.MousePosition));
        bool launch = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || (Input.MouseClicked && !pressed);
        // A single case runs per frame, so the P press that pauses cannot also resume. In "Title
        // or Serving when launch" the guard applies to both states.
        switch (_state)
        {
            case State.Title or State.Serving when launch:
                Launch();
                break;
            case State.Playing when Input.GetKeyDown(Key.P):
                _state = State.Paused;
                // Nothing needs the network's changes while the game stands still.
                CommonIosBridge.Instance?.RemoveNetAbilityCheck();
                break;
            case State.Paused when Input.GetKeyDown(Key.P) || launch:
                LeavePause();
                _state = State.Playing;
                break;
            case State.GameOver when launch || Input.GetKeyDown(Key.Enter):
                Restart(_content);
                break;
        }
    }

    /// <summary>
    /// Tests the buttons painted by the last Draw, which are the ones the player saw. Outside the
    /// title and pause cards the list is empty, so a click there counts as a launch.
    /// </summary>
    private bool PressButtonAt(Vector2 point)
    {
        foreach (var button in _buttons)
        {
            if (!button.Rect.Contains(point)) continue;
            Log.Info($"brick game: {button.Caption} pressed");
            button.Press();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Undoes the RemoveNetAbilityCheck made on pausing. Both ways out of Paused, resuming and
    /// Restart, have to call it.
    /// </summary>
    private void LeavePause() => CommonIosBridge.Instance?.InitNetAbility();

    private void Launch()
    {
        // The angle lies within 0.4 radians (about 23 degrees) either side of straight up; the
        // minus before the cosine points up the screen. Using _speed means that a new serve drops
        // the speed gained by earlier hits.
        float angle = (float)(_random.NextDouble() - 0.5) * 0.8f;
        _velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * _speed;
        _state = State.Playing;
    }

    // A new game on a level set from its first level, the ball waiting on the paddle.
    private void Restart(GameContent set)
    {
        // Pieces of the old set's bricks must not fade over the new field. Replaying the same set
        // lets them finish.
        if (set != _content)
        {
            foreach (var fragment in _fragments) fragment.Fade?.Kill();
            _fragments.Clear();
            Log.Info($"brick game: playing {set.SourceLabel} ({set.Levels.Count} levels)");
        }
        // Must come before StartLevel, which overwrites the state tested here.
        if (_state == State.Paused) LeavePause();
        _content = set;
        _lives = StartLives;
        _score = 0;
        StartLevel(0);
    }

    private void Simulate(float dt)
    {
        // Small sub-steps keep a fast ball from passing through a brick between two frames.
        float speed = Length(_velocity);
        // Each sub-step covers about half a ball radius at most: at 860 units/s and 0.05 s, 43 /
        // 4.5 rounds up to 10 steps of 4.3 units. With dt = 0 there is still one step, which moves
        // nothing.
        int steps = Math.Max(1, (int)MathF.Ceiling(speed * dt / (BallRadius * 0.5f)));
        float h = dt / steps;
        // The state test stops the ball at once when it is lost or the level is cleared part way
        // through the frame.
        for (int i = 0; i < steps && _state == State.Playing; i++)
        {
            _ball += _velocity * h;
            BounceOffWalls();
            BounceOffPaddle();
            HitBricks();
            if (_ball.Y - BallRadius > Height) LoseBall();
        }
    }

    /// <summary>
    /// Setting the sign with Abs, rather than negating, keeps a ball that touches a wall twice in a
    /// row from turning back into it. The ceiling is the lower edge of the HUD; there is no floor,
    /// so the ball can be lost.
    /// </summary>
    private void BounceOffWalls()
    {
        if (_ball.X < BallRadius) { _ball = _ball with { X = BallRadius }; _velocity = _velocity with { X = MathF.Abs(_velocity.X) }; }
        if (_ball.X > Width - BallRadius) { _ball = _ball with { X = Width - BallRadius }; _velocity = _velocity with { X = -MathF.Abs(_velocity.X) }; }
        if (_ball.Y < HudHeight + BallRadius) { _ball = _ball with { Y = HudHeight + BallRadius }; _velocity = _velocity with { Y = MathF.Abs(_velocity.Y) }; }
    }

    private void BounceOffPaddle()
    {
        var paddle = PaddleRect;
        // Only a falling ball bounces, so one already sent upwards is not caught again.
        if (_velocity.Y <= 0 || !Overlaps(paddle, _ball, BallRadius)) return;
        // Where the ball meets the paddle sets its new direction: the edges send it off at up to 60 degrees.
        float offset = Math.Clamp((_ball.X - _paddleX) / (PaddleWidth / 2), -1, 1);
        // Halfway to the right edge, an offset of 0.5 gives 30 degrees to the right. The incoming
        // direction is ignored and only the speed is kept.
        float angle = offset * MathF.PI / 3;
        float speed = Length(_velocity);
        _velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * speed;
        _ball = _ball with { Y = paddle.Y - BallRadius };
    }

    /// <summary>
    /// Handles at most one brick per sub-step, as Reflect moves the ball and makes its earlier
    /// position stale.
    /// </summary>
    private void HitBricks()
    {
        foreach (var brick in _bricks)
        {
            if (brick.Broken || !Overlaps(brick.Rect, _ball, BallRadius)) continue;
            Reflect(brick.Rect);
            // A brick with no hits left that is not Broken was unbreakable from the start: it
            // reflects the ball but gives neither points nor speed.
            if (brick.Hits == 0) return;
            brick.Hits--;
            // The breaking hit earns 10 and each earlier one 5, so a three-hit brick is worth 20.
            _score += brick.Hits == 0 ? 10 : 5;
            PopScore();
            if (brick.Hits == 0) Break(brick);
            float speed = Math.Min(MaxSpeed, Length(_velocity) + SpeedUpPerHit);
            _velocity = Normalized(_velocity) * speed;
            return;
        }
    }

    /// <summary>
    /// For a brick spanning x 100-200 and y 100-128 and a ball at (150, 135), the overlaps are left
    /// 59, right 59, top 44 and bottom 2. The bottom is least, so the ball moves to y = 137 and
    /// heads down. A tie between the axes is resolved vertically.
    /// </summary>
    private void Reflect(Rect r)
    {
        // Push the ball out along the side it went in the least, and turn it back on that axis.
        float left = _ball.X + BallRadius - r.X, right = r.Right - (_ball.X - BallRadius);
        float top = _ball.Y + BallRadius - r.Y, bottom = r.Bottom - (_ball.Y - BallRadius);
        float dx = Math.Min(left, right), dy = Math.Min(top, bottom);
        if (dx < dy)
        {
            _ball = _ball with { X = left < right ? r.X - BallRadius : r.Right + BallRadius };
            _velocity = _velocity with { X = left < right ? -MathF.Abs(_velocity.X) : MathF.Abs(_velocity.X) };
        }
        else
        {
            _ball = _ball with { Y = top < bottom ? r.Y - BallRadius : r.Bottom + BallRadius };
            _velocity = _velocity with { Y = top < bottom ? -MathF.Abs(_velocity.Y) : MathF.Abs(_velocity.Y) };
        }
    }

    private void Break(Brick brick)
    {
        // The brick stays in _bricks; this flag is what takes it out of collisions and drawing.
        brick.Broken = true;
        var fragment = new Fragment(brick.Rect, brick.Color);
        _fragments.Add(fragment);
        fragment.Fade = Tween.To(() => fragment.Alpha, a => fragment.Alpha = a, 0, 0.35f)
            .SetEase(Ease.OutQuad)
            .OnComplete(() => _fragments.Remove(fragment));
        // Unbreakable bricks have 0 hits and so do not hold up the end of the level.
        if (_bricks.Any(b => !b.Broken && b.Hits > 0)) return;
        // The bonus grows with the running level number: clearing index 2 gives 300.
        _score += 100 * (_levelIndex + 1);
        _state = State.LevelCleared;
        _bannerTime = 1.5f;
    }

    private void PopScore()
    {
        _scorePop = 1.35f;
        Tween.To(() => _scorePop, v => _scorePop = v, 1, 0.25f).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// Bricks and score stay as they are; with a life left, the next Tick puts the ball back on the
    /// paddle.
    /// </summary>
    private void LoseBall()
    {
        _lives--;
        _state = _lives > 0 ? State.Serving : State.GameOver;
    }

    private Rect PaddleRect => new(_paddleX - PaddleWidth / 2, PaddleY, PaddleWidth, PaddleHeight);

    private void Draw()
    {
        var colors = _content.Colors;
        _canvas.Clear();
        _canvas.FillRect(new Rect(0, 0, Width, Height), colors.Background);
        if (_content.Background is { } picture) _canvas.DrawTexture(picture, new Rect(0, 0, Width, Height), new Color(1, 1, 1, 0.55f));

        foreach (var brick in _bricks)
        {
            if (brick.Broken) continue;
            var c = brick.Hits == 0 ? new Color(0.55f, 0.58f, 0.64f) : brick.Color;
            _canvas.FillRect(brick.Rect, c, 5);
            if (brick.Hits != 1) _canvas.StrokeRect(brick.Rect, Color.White with { A = 0.7f }, 2, 5);
        }
        foreach (var f in _fragments)
            _canvas.FillRect(Grow(f.Rect, (1 - f.Alpha) * 10), f.Color with { A = f.Alpha }, 5);

        _canvas.FillRect(PaddleRect, colors.Paddle, PaddleHeight / 2);
        _canvas.FillCircle(_ball, BallRadius, colors.Ball);
        DrawHud(colors);
        DrawBanner(colors);
        _buttons.Clear();
        // The question takes the place of the cards, and only its buttons answer while it is up.
        if (_quit.IsAsking) DrawQuestion(colors);
        else if (_state == State.Title) DrawCard(colors, "BRICK BREAKER", "Press Space or click Play", new CanvasButton(default, "Play", Launch));
        else if (_state == State.Paused) DrawCard(colors, "Paused", "Press P or Space to go on", null);
    }

    // The title or pause card: a heading, a hint, the extra levels' line with its bar, and the buttons.
    private void DrawCard(Palette colors, string heading, string hint, CanvasButton? first)
    {
        var card = CardRect;
        _canvas.FillRect(card, new Color(0, 0, 0, 0.72f), 16);
        _canvas.DrawText(heading, card with { Y = card.Y + 12, Height = 52 }, 42, colors.Accent, TextAlign.Center);
        _canvas.DrawText(hint, card with { Y = card.Y + 66, Height = 28 }, 20, colors.Text, TextAlign.Center);

        var actions = new List<CanvasButton>();
        if (first is { } f) actions.Add(f);
        if (_extras.Current != ExtraLevels.Phase.Hidden)
        {
            // Room for two lines: a failure's sentence says what happened and what to do.
            _canvas.DrawText(_extras.Status, card with { X = card.X + 20, Y = card.Y + 100, Width = card.Width - 40, Height = 48 }, 20, colors.Text, TextAlign.Center);
            if (_extras.Current is ExtraLevels.Phase.Downloading or ExtraLevels.Phase.Paused or ExtraLevels.Phase.Installing)
            {
                var bar = new Rect(card.X + 60, card.Y + 154, card.Width - 120, 10);
                _canvas.FillRect(bar, new Color(1, 1, 1, 0.18f), 5);
                _canvas.FillRect(bar with { Width = bar.Width * Math.Clamp(_extras.Progress, 0, 1) }, colors.Accent, 5);
            }
            if (_extras.Action is { } caption) actions.Add(new CanvasButton(default, caption, _extras.Press));
            if (_extras.Content is { } extra)
            {
                var other = _content == extra ? _main : extra;
                actions.Add(new CanvasButton(default, other == extra ? $"Play {extra.PackName}" : "Main levels", () => Choose(other)));
            }
        }

        DrawButtons(colors, card, actions);
    }

    // The question on closing during the extra levels' download, over everything else; Quit on the left, as in
    // the start-up's boxes. After Quit during the installation it says that the game closes when that is done.
    private void DrawQuestion(Palette colors)
    {
        _canvas.FillRect(new Rect(0, 0, Width, Height), new Color(0, 0, 0, 0.55f));
        var box = QuestionRect;
        _canvas.FillRect(box, new Color(0.06f, 0.06f, 0.09f), 16);
        _canvas.DrawText("Download in progress", box with { Y = box.Y + 16, Height = 48 }, 34, colors.Accent, TextAlign.Center);
        var text = _quit.IsFinishing
            ? "Finishing the installation of the extra levels, then the game closes..."
            : "Quit now? The extra levels downloaded so far are kept for the next start.";
        _canvas.DrawText(text, new Rect(box.X + 30, box.Y + 76, box.Width - 60, 80), 22, colors.Text, TextAlign.Center);
        if (_quit.IsFinishing) return;
        DrawButtons(colors, box, [new CanvasButton(default, "Quit", _quit.Quit, QuietButton), new CanvasButton(default, "Keep going", _quit.KeepGoing)]);
    }

    // The buttons sit side by side in one row, centred near the bottom of their card.
    private void DrawButtons(Palette colors, Rect card, IReadOnlyList<CanvasButton> actions)
    {
        const float buttonWidth = 200, buttonHeight = 50, gap = 24;
        float x = card.X + (card.Width - (actions.Count * buttonWidth + (actions.Count - 1) * gap)) / 2;
        foreach (var action in actions)
        {
            var rect = new Rect(x, card.Bottom - buttonHeight - 22, buttonWidth, buttonHeight);
            _canvas.FillRect(rect, action.Fill ?? colors.Accent, 10);
            _canvas.DrawText(action.Caption, rect, 22, action.Fill is null ? colors.Background : colors.Text, TextAlign.Center);
            _buttons.Add(action with { Rect = rect });
            x += buttonWidth + gap;
        }
    }

    private void DrawHud(Palette colors)
    {
        _canvas.FillRect(new Rect(0, 0, Width, HudHeight), new Color(0, 0, 0, 0.45f));
        _canvas.DrawText($"SCORE {_score}", new Rect(24, 0, 300, HudHeight), 26 * _scorePop, colors.Accent);
        // Wrapped as in StartLevel, while the number shown keeps counting: with 5 levels, index 7
        // reads LEVEL 8 beside the third level's name.
        var level = _content.Levels[_levelIndex % _content.Levels.Count];
        _canvas.DrawText($"LEVEL {_levelIndex + 1} · {level.Name}", new Rect(0, 0, Width, HudHeight), 24, colors.Text, TextAlign.Center);
        for (int i = 0; i < _lives; i++) _canvas.FillCircle(new Vector2(Width - 32 - i * 28, HudHeight / 2), 9, colors.Ball);

        // Which content and which module are running, so an update shows at a glance.
        float x = 16;
        if (_content.Badge is { } badge)
        {
            _canvas.DrawTexture(badge, new Rect(x, Height - 40, 32, 32), Color.White);
            x += 40;
        }
        var pack = _content.PackName.Length > 0 ? $"{_content.SourceLabel} ({_content.PackName})" : _content.SourceLabel;
        _canvas.DrawText($"{pack} · module {ModuleInfo.Version}", new Rect(x, Height - 40, 600, 32), 18, colors.Text);
        _canvas.DrawText("mouse or Left/Right to move · Space to launch · P to pause", new Rect(Width - 620, Height - 40, 600, 32), 16, colors.Text with { A = 0.7f }, TextAlign.Right);
    }

    private void DrawBanner(Palette colors)
    {
        string? text = _state switch
        {
            State.Serving => "Press Space or click to launch",
            State.LevelCleared => "Level cleared!",
            State.GameOver => $"Game over - {_score} points. Press Enter or click to play again",
            _ => null,
        };
        if (text is null) return;
        var box = new Rect(Width / 2 - 420, 470, 840, 64);
        _canvas.FillRect(box, new Color(0, 0, 0, 0.6f), 12);
        _canvas.DrawText(text, box, 28, _state == State.GameOver ? colors.Accent : colors.Text, TextAlign.Center);
    }

    /// <summary>
    /// The growth is split between both sides, so the rectangle keeps its centre.
    /// </summary>
    private static Rect Grow(Rect r, float by) => new(r.X - by / 2, r.Y - by / 2, r.Width + by, r.Height + by);

    private static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    /// <summary>
    /// A zero vector has no direction, so straight up is returned instead of dividing by zero.
    /// </summary>
    private static Vector2 Normalized(Vector2 v) => Length(v) is var l && l > 0 ? v * (1 / l) : new Vector2(0, -1);

    /// <summary>
    /// Clamping the centre to the rectangle finds its nearest point, which is then compared with
    /// the radius. The test is strict: a ball that only touches, as after being pushed out, does
    /// not overlap.
    /// </summary>
    private static bool Overlaps(Rect r, Vector2 center, float radius)
    {
        float nx = Math.Clamp(center.X, r.X, r.Right), ny = Math.Clamp(center.Y, r.Y, r.Bottom);
        float dx = center.X - nx, dy = center.Y - ny;
        return dx * dx + dy * dy < radius * radius;
    }

    /// <summary>
    /// A button drawn on the canvas: its rectangle in canvas units, its caption, what a click on it does, and its
    /// fill when it is not the set's accent colour.
    /// </summary>
    private readonly record struct CanvasButton(Rect Rect, string Caption, Action Press, Color? Fill = null);

    /// <summary>
    /// Hits counts down to 0 and then Broken is set; 0 without Broken means unbreakable.
    /// </summary>
    private sealed class Brick(Rect rect, Color color, int hits)
    {
        public Rect Rect { get; } = rect;
        public Color Color { get; } = color;
        public int Hits { get; set; } = hits;
        public bool Broken { get; set; }
    }

    /// <summary>
    /// What is left of a broken brick for show only; nothing collides with it. Fade is kept so that
    /// the tween can be stopped early.
    /// </summary>
    private sealed class Fragment(Rect rect, Color color)
    {
        public Rect Rect { get; } = rect;
        public Color Color { get; } = color;
        public float Alpha { get; set; } = 1;
        public Tweener? Fade { get; set; }
    }
}
