/*
 * Lists the friends a network lets the player invite and sends the invitations. Init chooses the
 * network and pushes the screen; appearing starts a load, and each change of the loading state
 * redraws the page and rebuilds the cells from the model's friends. The state of an invitation
 * lives in its InviteFriendViewModel, not in the row, so it survives while row views are reused
 * during scrolling. A row listens to the friend it currently shows and redraws itself alone.
 * Leaving the screen resets the model, which drops the friends together with their invitation
 * states.
 */
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>
    /// LoadFriends moves any state but Loading to Loading, and the answer ends in Loaded or
    /// LoadFailed. Reset returns to ReadyToLoad from any state, even in the middle of a load.
    /// </summary>
    public enum GetFrindsState
    {
        ReadyToLoad = 0,
        Loading = 1,
        LoadFailed = 2,
        Loaded = 3,
    }

    /// <summary>
    /// A friend starts at ReadyToInvite and never returns to it: InviteFriend goes to InProgress,
    /// and the answer to Completed or Failed. Both of those allow another invitation.
    /// </summary>
    public enum InviteState
    {
        ReadyToInvite = 0,
        InProgress = 1,
        Failed = 2,
        Completed = 3,
    }

    /// <summary>One friend of the list and the state of the invitation sent to them.</summary>
    public sealed class InviteFriendViewModel(SocialNetworkType networkId, SocialUserProfile user)
    {
        InviteState state;

        /// <summary>
        /// Raised after the new state is stored, and not when the same state is set again. A
        /// listener has to remove itself, as the row view does when it is given another friend.
        /// </summary>
        public event Action? onStateChanged;

        public SocialNetworkType NetworkId { get; } = networkId;

        public SocialUserProfile User { get; } = user;

        public InviteState State
        {
            get => state;
            private set
            {
                if (state == value)
                    return;
                state = value;
                onStateChanged?.Invoke();
            }
        }

        /// <summary>
        /// Translated on each read, so a redraw picks up the current language. ReadyToInvite falls
        /// to the default case.
        /// </summary>
        public string InviteButtonLabel => LocalizationManager.GetTranslation(State switch
        {
            InviteState.InProgress => Terms.InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label,
            InviteState.Failed => Terms.InviteFriendsScreen_Friend_InviteBtn_FailedState_Label,
            InviteState.Completed => Terms.InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label,
            _ => Terms.InviteFriendsScreen_Friend_InviteBtn_InviteState_Label,
        });

        public string InviteFriendMessage => LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Message);

        public string InviteFriendTitle => LocalizationManager.GetTranslation(Terms.Social_InviteFriend_Title);

        /// <summary>Sends the invitation (not while one is on its way); analytics hears of every answer.</summary>
        public void InviteFriend()
        {
            // Blocks just a pending invitation; after Failed or Completed the button sends a new
            // one.
            if (State == InviteState.InProgress)
                return;
            // Set before the request, so an answer given during the call itself is not overwritten
            // by InProgress, and the row disables its button first.
            State = InviteState.InProgress;
            var network = SocialNetworks.GetSocialNetworkByType(NetworkId);
            network.InviteFriend(User.Id, InviteFriendMessage, InviteFriendTitle, result =>
            {
                // The answer updates this friend even if its row now shows someone else or the
                // list has been emptied; whichever view is listening redraws.
                State = result.state == RequestState.Complete ? InviteState.Completed : InviteState.Failed;
                // Runs for failed invitations too and does not pass the outcome. Without a loaded
                // profile the sender's id is sent as empty text.
                GameAnalytics.SocialShare("invite", "", ExtendedAnalytics.NetworkName(NetworkId), network.UserProfile?.Id ?? "", User.Id);
            });
        }
    }

    /// <summary>The friends a network lets the player invite, loaded each time the screen opens.</summary>
    public sealed class InviteFriendsViewModel
    {
        SocialNetworkType networkId;
        GetFrindsState state;

        /// <summary>
        /// Tells of changes of State, not of Friends, so code that changes the list has to do so
        /// before it sets State.
        /// </summary>
        public event Action? onStateChanged;

        public List<InviteFriendViewModel> Friends { get; } = new();

        /// <summary>Another network empties the list and starts again from <see cref="GetFrindsState.ReadyToLoad"/>.</summary>
        public SocialNetworkType NetworkId
        {
            get => networkId;
            set
            {
                // Choosing the same network keeps the friends and the state. This also covers a
                // first choice equal to the field's default value, where the list is still empty
                // and there is nothing to reset.
                if (networkId == value)
                    return;
                // Stored before Reset, so listeners called by the reset already see the new
                // network.
                networkId = value;
                Reset();
            }
        }

        public GetFrindsState State
        {
            get => state;
            private set
            {
                if (state == value)
                    return;
                state = value;
                onStateChanged?.Invoke();
            }
        }

        public string Title => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Title_Label);

        public string CloseBtnLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);

        public string LoadFriendsBtnLabel => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_LoadBtn_Label);

        /// <summary>
        /// Empty text means there is nothing to say, and the screen then hides the whole message
        /// block. Loaded with 0 friends gives the "nobody" message, while Loaded with 3 friends,
        /// like ReadyToLoad, gives "".
        /// </summary>
        public string Message => State switch
        {
            GetFrindsState.Loading => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_Loading_Message),
            GetFrindsState.LoadFailed => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_FailedLoad_Message),
            GetFrindsState.Loaded when Friends.Count == 0 => LocalizationManager.GetTranslation(Terms.InviteFriendsScreen_Friends_No_Message),
            _ => "",
        };

        /// <summary>Asks the network for the friends (not while asking); an answer after a reset is dropped.</summary>
        public void LoadFriends()
        {
            if (State == GetFrindsState.Loading)
                return;
            State = GetFrindsState.Loading;
            // Remembers which network was asked, since networkId can change before the answer
            // comes.
            var asked = networkId;
            SocialNetworks.GetSocialNetworkByType(asked).GetFriendsToInvite((result, friends) =>
            {
                // The state test drops an answer that comes after a reset. The network test is
                // needed when a load for another network has begun since: State is Loading again,
                // but the friends in this answer belong to the earlier network.
                if (State != GetFrindsState.Loading || asked != networkId)
                    return;
                Friends.Clear();
                if (result.state == RequestState.Complete)
                {
                    // A completed request with a null list counts as no friends, and the screen
                    // then says there is nobody to invite.
                    foreach (var friend in friends ?? [])
                        Friends.Add(new InviteFriendViewModel(asked, friend));
                    // Has to follow the filling of Friends: setting State calls the screen's
                    // Refresh at once, and that builds the cells from the list as it stands.
                    State = GetFrindsState.Loaded;
                }
                else
                {
                    State = GetFrindsState.LoadFailed;
                }
            });
        }

        /// <summary>
        /// Empties the list before changing State, so the redraw this triggers removes the cells.
        /// If State is already ReadyToLoad, no event is raised.
        /// </summary>
        public void Reset()
        {
            Friends.Clear();
            State = GetFrindsState.ReadyToLoad;
        }
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The friends of a network to invite: while loading a line says so; a failed load says so
    /// with a button to try again; an empty list says there is nobody; otherwise a scrolling list
    /// of friends, each with an invite button that shows how its invitation went.
    /// </summary>
    public sealed class InviteFriendsViewController : MenuPageViewController<InviteFriendsViewModel>
    {
        public const float ColumnWidth = 960f;

        public Text? messageLabel;
        public GameObject? messageBlock;
        public GameObject? loadingBlock;
        public GameObject? loadFailedBlock;
        public NestedButton? loadFriendsButton;
        public DynamicScrollView? scrollView;
        public InviteFriendView? friendTemplate;
        public VerticalLayout layout = new() { spacing = 16f, expandParentHeight = true, verticalAlignment = Layout.VerticalAlignment.Top, horizontalAlignment = Layout.HorizontalAlignment.Middle };

        /// <summary>
        /// The cells last handed to the scroll view, kept so that the next rebuild can remove
        /// exactly those.
        /// </summary>
        readonly List<DynamicScrollView.Cell> cells = new();

        public IReadOnlyList<DynamicScrollView.Cell> Cells => cells;

        /// <summary>Points the screen at a network and opens it.</summary>
        public void Init(SocialNetworkType networkId)
        {
            // Set before the push, because ViewWillAppear loads the friends of whatever network
            // the model holds. Without a navigation controller the network is still set, but no
            // screen opens.
            ViewModel.NetworkId = networkId;
            NavigationController?.Push(this);
        }

        /// <summary>
        /// Covers changes of the loading state. Invitation changes go to the row views and do not
        /// rebuild the list, which would throw the player back to its top.
        /// </summary>
        protected override void ViewModelCreated(InviteFriendsViewModel model) => model.onStateChanged += Refresh;

        public override void ViewWillAppear()
        {
            base.ViewWillAppear();
            // Writes the texts even when LoadFriends changes no state, as when a load is already
            // running and it returns early.
            Refresh();
            ViewModel.LoadFriends();
        }

        public override void ViewDidDisappear()
        {
            base.ViewDidDisappear();
            // Makes the next opening load the friends again, and causes an answer still on its way
            // to be dropped if it comes while the screen is closed.
            ViewModel.Reset();
        }

        public void OnLoadFriendsButton() => ViewModel.LoadFriends();

        public void Refresh()
        {
            var model = ViewModel;
            titleLabel.Show(model.Title);
            closeBtnLabel.Show(model.CloseBtnLabel);
            loadFriendsButton?.GetComponentInChildren<Text>(includeInactive: true).Show(model.LoadFriendsBtnLabel);
            string message = model.Message;
            messageLabel.Show(message);
            // The loading and failed blocks are children of this block, so they can be seen just
            // while there is a message; both of their states supply one.
            messageBlock?.SetActive(message.Length > 0);
            loadFailedBlock?.SetActive(model.State == GetFrindsState.LoadFailed);
            loadingBlock?.SetActive(model.State == GetFrindsState.Loading);
            RebuildCells(model.Friends);
        }

        /// <summary>
        /// Replaces all cells. The order matters: remove the old cells, lay out the new ones, go to
        /// the top, then hand them to the scroll view.
        /// </summary>
        void RebuildCells(IReadOnlyList<InviteFriendViewModel> friends)
        {
            if (scrollView?.scrollRect?.Content is not { } content || friendTemplate is null)
                return;
            // Needs the old entries, so it must come before cells.Clear.
            scrollView.RemoveCells(cells);
            cells.Clear();
            foreach (var friend in friends)
                cells.Add(new DynamicScrollView.Cell(friend, friendTemplate));
            // Starts the layout from zero height, so a longer earlier list leaves no empty space.
            // Five rows of 130 with gaps of 16 take 5 × 130 + 4 × 16 = 714 units.
            content.SizeDelta = content.SizeDelta with { Y = 0 };
            layout.LayoutViews(cells, content);
            // A vertical position of 1 is the top of the content and 0 the bottom.
            scrollView.scrollRect.VerticalNormalizedPosition = 1f;
            scrollView.AddCells(cells);
        }


        public static InviteFriendsViewController Create(Transform canvas)
        {
            var screen = CreatePage<InviteFriendsViewController>(canvas, ScreenNames.INVITE_FRIENDS, ColumnWidth);
            var page = screen.page!;
            // The friends list scrolls by itself, with views only for the rows in sight; the page's own column is not used.
            page.Scroll.gameObject.SetActive(false);
            var area = UIFactory.Rect("FriendsArea", page.Scroll.transform.Parent!);
            area.Stretch(bottom: MenuLook.Page.FooterHeight, top: MenuLook.Page.HeaderHeight);
            var card = UIFactory.Card(area, "Card", new Vector2(ColumnWidth, 100));
            card.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ColumnWidth, -20));

            // Assigned inside the list's builder function, which has to run during the List call;
            // while friendTemplate is null, RebuildCells returns without showing any friends.
            InviteFriendView? template = null;
            screen.scrollView = UIFactory.List(card, 24, content => [template = InviteFriendView.Create(content, ColumnWidth - 48)]);
            screen.friendTemplate = template;

            var message = UIFactory.Rect("Message", card);
            message.Stretch(40, 40, 40, 40);
            screen.messageBlock = message.gameObject;
            screen.messageLabel = UIFactory.Label(message, "Text", "", 44, UIPalette.TextSecondary);
            // Sits just above the middle of the card. The loading mark and the retry block both
            // hang below the middle and can share that place, because State is never Loading and
            // LoadFailed at once.
            screen.messageLabel.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(0, 240));
            var loading = UIFactory.Label(message, "Loading", "…", 90, UIPalette.Primary, bold: true);
            loading.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 120));
            screen.loadingBlock = loading.gameObject;
            var failed = UIFactory.Rect("LoadFailed", message).Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 140));
            screen.loadFailedBlock = failed.gameObject;
            screen.loadFriendsButton = UIFactory.Button(failed, "LoadFriends", "", ButtonStyle.Primary, new Vector2(520, 130), 44);
            screen.loadFriendsButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 130));
            screen.loadFriendsButton.OnClick.AddListener(screen.OnLoadFriendsButton);
            return screen;
        }
    }

    /// <summary>One friend of the invite-friends list: the profile and the invite button in the invitation's state.</summary>
    public sealed class InviteFriendView : DynamicScrollViewCellView
    {
        public const float Height = 130f;

        public SocialUserProfileView? profileView;
        public NestedButton? inviteButton;
        public Text? inviteLabel;

        /// <summary>
        /// The friend shown now, or null while the view is in the pool; onStateChanged is
        /// subscribed on this friend alone.
        /// </summary>
        InviteFriendViewModel? model;

        public InviteFriendViewModel? Model => model;

        /// <summary>
        /// Added once for the life of the view. It reads the field at the click, so a reused row
        /// invites the friend it shows now.
        /// </summary>
        protected override void Awake() => inviteButton?.OnClick.AddListener(() => model?.InviteFriend());

        public override void SetVisible(object? data)
        {
            // Binds before the base call activates the object, so the row does not appear with the
            // previous friend's profile and label.
            Bind(data as InviteFriendViewModel);
            base.SetVisible(data);
        }

        public override void SetInvisible()
        {
            // Ends the subscription, so a late answer for the old friend does not redraw a pooled
            // view.
            Bind(null);
            profileView?.Hide();
            base.SetInvisible();
        }

        void Bind(InviteFriendViewModel? next)
        {
            // The same friend again is already subscribed, so a redraw is enough; null after null
            // ends here too.
            if (ReferenceEquals(next, model))
            {
                Refresh();
                return;
            }
            // Must happen before the field is overwritten, while the old friend can still be
            // reached. Going from friend A to friend B, a later change in A would otherwise still
            // call this view.
            if (model is not null)
                model.onStateChanged -= Refresh;
            model = next;
            if (model is not null)
                model.onStateChanged += Refresh;
            Refresh();
        }

        /// <summary>
        /// With no friend bound it changes nothing, so the old label stays on the inactive row
        /// until the next bind.
        /// </summary>
        void Refresh()
        {
            if (model is null)
                return;
            profileView?.Show(model.User);
            inviteLabel.Show(model.InviteButtonLabel);
            // Follows the guard in InviteFriend: a pending invitation disables the button, a
            // failed or completed one leaves it usable.
            if (inviteButton is not null)
                inviteButton.Interactable = model.State != InviteState.InProgress;
        }

        /// <summary>
        /// A row destroyed while showing a friend would otherwise stay referenced by that friend's
        /// event and be called on its next change.
        /// </summary>
        protected override void OnDestroy()
        {
            if (model is not null)
                model.onStateChanged -= Refresh;
        }

        public static InviteFriendView Create(RectTransform content, float width) =>
            UIBuilder.Cell<InviteFriendView>(content, "Friend", new Vector2(width, Height), (root, view) =>
            {
                UIBuilder.Face(root, UIPalette.SurfaceMuted, 24f);
                var profile = UIFactory.Rect("Profile", root);
                // The 340 units left free hold the invite button: 300 wide, 20 from the edge and
                // 20 away from the profile.
                profile.Stretch(20, 0, 340, 0);
                view.profileView = SocialUserProfileView.Create(profile, 96, 38, UIPalette.TextPrimary);
                view.inviteButton = UIFactory.Button(root, "Invite", "", ButtonStyle.Secondary, new Vector2(300, 100), 38);
                view.inviteButton.AsRect().At(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 100));
                // The button is made without a caption; Refresh writes the label for the
                // invitation's state here.
                view.inviteLabel = view.inviteButton.GetComponentInChildren<Text>(includeInactive: true);
            });
    }
}
