namespace Quorrel.Game;

// The rating panel's two halves: the star question and the feedback form.
public sealed partial class UIManager
{
    /// <summary>
    /// Shows the feedback form (<paramref name="isReview"/>) or the star question in the rating panel, with the
    /// text field empty and both buttons unusable until a star or a character makes them usable again.
    /// </summary>
    public void SwapRatePopupObjects(bool isReview)
    {
        btns.btn_submit?.gameObject.SetActive(isReview);
        btns.btn_rate?.gameObject.SetActive(!isReview);
        if (inps.inp_review is { } input)
        {
            input.text = "";
            input.gameObject.SetActive(isReview);
        }
        txts.txt_rate?.gameObject.SetActive(!isReview);
        txts.txt_review?.gameObject.SetActive(isReview);
        if (btns.btn_submit != null) btns.btn_submit.interactable = false;
        if (btns.btn_rate != null) btns.btn_rate.interactable = false;
    }
}
