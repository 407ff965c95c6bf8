using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;
using Zelvaro.Platform.Web;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>
    /// A social profile as a view shows it: its names and its 100-pixel picture. The picture is
    /// downloaded only from a web address (http or https); any other address gives no picture.
    /// </summary>
    public sealed class SocialUserProfileViewModel
    {
        public SocialUserProfile? UserProfile { get; private set; }

        /// <summary>The profile's picture, or null without a profile or a web address for it.</summary>
        public WebRemoteSprite? Photo { get; private set; }

        public string Id => UserProfile?.Id ?? "";

        public string FirstName => UserProfile?.FirstName ?? "";

        public string LastName => UserProfile?.LastName ?? "";

        public string FullName => $"{FirstName} {LastName}";

        /// <summary>Points the model at a profile; for a different one the old picture is let go and a new one made.</summary>
        public void Refresh(SocialUserProfile? profile)
        {
            if (ReferenceEquals(profile, UserProfile))
                return;
            Reset();
            UserProfile = profile;
            if (profile is not null && IsWebAddress(profile.Photo_100))
                Photo = new WebRemoteSprite(profile.Photo_100, 100f);
            else if (profile is { Photo_100.Length: > 0 })
                Log.Warning($"The picture of the profile {profile.Id} is not at a web address; it is not shown.");
        }

        public void Reset()
        {
            Photo?.Reset();
            Photo = null;
            UserProfile = null;
        }

        static bool IsWebAddress(string? url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>A social profile: its picture (through a remote image view) and its name.</summary>
    public sealed class SocialUserProfileView : RectObject
    {
        public Text? fullNameLabel;
        public Text? firstNameLabel;
        public Text? lastNameLabel;
        public RemoteImageView? photoView;

        readonly SocialUserProfileViewModel model = new();

        public SocialUserProfileViewModel Model => model;

        /// <summary>Shows a profile; none hides the view.</summary>
        public void Show(SocialUserProfile? profile)
        {
            if (profile is null)
            {
                Hide();
                return;
            }
            model.Refresh(profile);
            fullNameLabel.Show(model.FullName);
            firstNameLabel.Show(model.FirstName);
            lastNameLabel.Show(model.LastName);
            gameObject.SetActive(true);
            if (photoView is not null)
            {
                photoView.gameObject.SetActive(true);
                if (model.Photo is { } photo)
                    photoView.Show(photo);
                else
                    photoView.UpdateState(NoPicture.Instance);
            }
        }

        public void Hide()
        {
            fullNameLabel.Show("");
            firstNameLabel.Show("");
            lastNameLabel.Show("");
            photoView?.Hide();
            photoView?.gameObject.SetActive(false);
            gameObject.SetActive(false);
        }


        /// <summary>Stands in for a profile without a picture: the view shows its default one.</summary>
        sealed class NoPicture : RemoteSprite
        {
            public static readonly NoPicture Instance = new();

            public override void Load()
            {
            }
        }

        /// <summary>A picture of <paramref name="photoSize"/> units with the full name beside it.</summary>
        public static SocialUserProfileView Create(RectTransform parent, float photoSize, float nameSize, Color nameColor)
        {
            var root = UIFactory.Rect("Profile", parent);
            root.gameObject.SetActive(false);
            root.Stretch();
            var frame = UIFactory.Rect("Photo", root).At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(photoSize, photoSize));
            var rim = UIFactory.Image(frame, "Rim", UIPalette.Neutral, UISprites.Rounded(photoSize * 0.22f));
            rim.RectTransform.Stretch(-6, -6, -6, -6);
            var picture = UIFactory.Image(frame, "Picture", UIPalette.AsDrawn, PlaceholderFace);
            picture.RectTransform.Stretch();
            picture.PreserveAspect = true;
            var loading = UIFactory.Image(frame, "Loading", UIPalette.SurfaceMuted, UISprites.Rounded(photoSize * 0.2f));
            loading.RectTransform.Stretch();
            var barRoot = UIFactory.Rect("Progress", loading.RectTransform).Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30, 12));
            var bar = UIFactory.ProgressBar(barRoot, UIPalette.Primary);
            var failed = UIFactory.Image(frame, "Failed", UIPalette.AsDrawn, PlaceholderFace);
            failed.RectTransform.Stretch();
            loading.gameObject.SetActive(false);
            failed.gameObject.SetActive(false);
            var remote = frame.gameObject.AddComponent<RemoteImageView>();
            remote.loadedView.image = picture;
            remote.loadedView.defaultSprite = PlaceholderFace;
            remote.loadingView.rootView = loading.gameObject;
            remote.loadingView.progressView = bar;
            remote.loadFailedView.rootView = failed.gameObject;

            var name = UIFactory.Label(root, "FullName", "", nameSize, nameColor, bold: true, TextAnchor.MiddleLeft);
            name.Wrap = false;
            name.RectTransform.Stretch(photoSize + 28, 0, 0, 0);

            var view = root.gameObject.AddComponent<SocialUserProfileView>();
            view.photoView = remote;
            view.fullNameLabel = name;
            return view;
        }

        static readonly RuntimeLocal<Sprite> placeholderFace = new(() => Sprite.FromShape(new VectorShape(
        [
            new RoundedRectPrimitive { Radius = 26f, Color = UIPalette.SurfaceMarked },
            new CirclePrimitive { Center = new Vector2(0, 0.12f), Radius = 0.17f, Color = UIPalette.Primary.WithAlpha(0.55f), Segments = 48 },
            new CirclePrimitive { Center = new Vector2(0, -0.27f), Radius = 0.21f, Color = UIPalette.Primary.WithAlpha(0.55f), Segments = 48 },
        ]), name: "UI/ProfilePlaceholder"));

        /// <summary>A face drawn in the palette: shown while there is no picture, or when it could not be loaded.</summary>
        static Sprite PlaceholderFace => placeholderFace.Value;
    }
}
