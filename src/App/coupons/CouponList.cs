/*
 * Fills the rows of the coupons screen from model objects. In both item types `Fill` stores the
 * model, writes the labels, requests the picture and replaces the button's click handler, so one
 * item can be filled repeatedly. Pictures arrive through a `WebSprite` callback, and `_sprite`
 * remembers the latest request so that a late answer to an earlier one is dropped. The coupon item
 * also keeps its state and click action, which lets `Refill` repeat the last `Fill`.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The two list items of the coupons screen: a coupon (or template) and a category.</summary>
public static class CouponList
{
    /// <summary>A coupon or template in a list: picture, title, subtitle, the days left, who it is for.</summary>
    public class Coupon : Component
    {
        public Image? Image;
        public Label? Title, Subtitle, Expiry, ExpirySoon;
        public string Days = "CouponDays";
        public SceneObject? Player, Partner;
        public Button? Proceed;
        public ClipPlayer? Animation;

        public Model.Coupon? coupon { get; private set; }
        private WebSprite? _sprite;
        private CouponState _state;
        private Action? _onClick;

        /// <summary>Fills the item again as it is (its texts in a new language).</summary>
        public void Refill()
        {
            // Does nothing before the first `Fill`. Passing the current `ActiveSelf` keeps a
            // hidden item hidden.
            if (coupon != null && _onClick != null) Fill(coupon, _state, SceneObject.ActiveSelf, _onClick);
        }

        public void Fill(Model.Coupon c, CouponState state, bool visible, Action onClick)
        {
            coupon = c;
            _state = state;
            _onClick = onClick;
            if (Title != null) Title.Text = c.title ?? "";
            if (Subtitle != null) Subtitle.Text = c.subtitle ?? "";
            SceneObject.SetActive(visible);
            LoadPicture(c.image_portrait);

            bool history = state is CouponState.sent or CouponState.expired or CouponState.redeemed;
            var me = DataController.playerProfile.value?.id;
            var partner = DataController.partnerProfile.value?.id;
            // The recipient's marker shows only in the history states. The empty check matters
            // because a missing profile id would otherwise equal a null recipient.
            Player?.SetActive(history && !string.IsNullOrEmpty(me) && c.recipient == me);
            Partner?.SetActive(history && !string.IsNullOrEmpty(partner) && c.recipient == partner);

            bool received = state == CouponState.received;
            int d = received ? CouponDays.Between(c.ExpiresAt, CouponDays.Now()) : 0;
            // `Text` sets the "EXPIRY" parameter and picks the term: 1 day uses "CouponDaysOne" if
            // that is translated, otherwise "CouponDays".
            var days = received ? CouponDays.Text(Days, d) : "";
            if (Expiry != null) Expiry.Text = days;
            if (ExpirySoon != null) ExpirySoon.Text = days;
            // The parents are switched, so whatever surrounds each label goes with it. The two
            // limits meet without a gap: 3.5 days left rounds to 4 and shows `Expiry`, 2.5 rounds
            // to 2 and shows `ExpirySoon`.
            Expiry?.SceneObject.Parent?.SetActive(received && d > 3);
            ExpirySoon?.SceneObject.Parent?.SetActive(received && d < 4);

            if (Proceed != null)
            {
                // Without this, each refill would add another handler and one tap would run
                // several actions.
                Proceed.OnClick.RemoveAllListeners();
                Proceed.OnClick.AddListener(onClick);
            }
        }

        private void LoadPicture(string? url)
        {
            // Disowns a pending request even when the new address is empty, so its picture can't
            // land on this coupon.
            _sprite = null;
            if (Image == null) return;
            if (string.IsNullOrEmpty(url))
            {
                Image.Sprite = null;
                return;
            }
            // A cached picture goes in at once; one that is downloaded fades in.
            bool cached = WebSprite._cache.ContainsKey("Cache:" + url);
            var sprite = new WebSprite();
            _sprite = sprite;
            Image.Alpha = cached ? 1f : 0f;
            var image = Image;
            var owner = SceneObject.GetComponent<FadeIn>() ?? SceneObject.Add<FadeIn>();
            sprite.AddListener(s =>
            {
                // Runs when the picture arrives, by which time the item may show another coupon or
                // its image may be destroyed.
                if (_sprite != sprite || s == null || image.IsDestroyed) return;
                if (cached) { image.Sprite = s; image.Alpha = 1f; }
                else owner.Fade(image, s);
            });
            sprite.GetSprite(url);
        }

        /// <summary>Shows a hidden item with its reveal.</summary>
        public void Reveal()
        {
            // Without a "Reveal" clip the item simply appears.
            SceneObject.SetActive(true);
            if (Animation != null && Animation.HasState("Reveal")) Animation.Play("Reveal");
        }
    }

    /// <summary>A coupon category: picture, a band in its colour, title, description and how many coupons it holds.</summary>
    public class Category : Component
    {
        public CategoryType Type;
        public Image? Image, Mask;
        public Label? Title, Description, Count;
        public string CountTerm = "CouponCategoryCount";
        public Button? Proceed;

        public Model.Category? category { get; private set; }
        private WebSprite? _sprite;

        public void Fill(Model.Category c, Action onClick)
        {
            category = c;
            if (Title != null) Title.Text = c.title ?? "";
            if (Description != null) Description.Text = c.description ?? "";
            if (Count != null)
            {
                LocalizationManager.SetParameter("COUNT", c.number_of_coupon_templates.ToString(System.Globalization.CultureInfo.CurrentCulture));
                // "COUNT" is set before the term is looked up, so the text carries this category's
                // number.
                Count.Text = GameText.Term(CouponDays.Term(CountTerm, c.number_of_coupon_templates));
            }
            // Only the hue comes from the category; the mask keeps its own opacity.
            if (Mask != null) Mask.Color = c.Color.WithAlpha(Mask.Color.A);
            if (Image != null && !string.IsNullOrEmpty(c.image))
            {
                var sprite = new WebSprite();
                _sprite = sprite;
                var image = Image;
                sprite.AddListener(s =>
                {
                    // Ignores an answer that a later `Fill` has replaced.
                    if (_sprite == sprite && s != null && !image.IsDestroyed) image.Sprite = s;
                });
                sprite.GetSprite(c.image);
            }
            if (Proceed != null)
            {
                Proceed.OnClick.RemoveAllListeners();
                Proceed.OnClick.AddListener(onClick);
            }
        }
    }
}
