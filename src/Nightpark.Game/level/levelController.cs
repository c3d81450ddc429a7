using System.Collections;
using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The referee of one level. (Skeleton: public surface only; the level-play work fills it in.)</summary>
public class levelController : Component
{
    public bool isFailed;
    public bool isCompleted;
    public float collectedspecialitemcount;
    public float totalspecialitemcount;
    public int initialPlayerLives;
    public int playerLives;
    public int completedGoalCount;
    public bool gameIsPaused;
    public Level? thisLevel;

    public void pause() { }
    public void resume() { }
    public void btnPauseClick() => pause();
    public void btnRotateViewClick() { }
    public int GetLevelScore() => 0;
    public void showUIParkingProgressBar(float currentVal, float maxVal, byte color_r, byte color_g, byte color_b) { }
    public void hideUIParkingProgressBar() { }
    public IEnumerator setLevelComplete(bool newval, float waitInterval) { yield break; }
    public IEnumerator setLevelFailed(bool newval, float waitInterval) { yield break; }
    public void addObstacleCollision(Collision col) { }
}
