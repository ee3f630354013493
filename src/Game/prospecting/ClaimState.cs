using System.Numerics;

namespace Prospector.Game;

/// <summary>
/// Everything of a claim that is not in its voxel files: the seed its nuggets are placed by, which of them are still
/// in the ground, the score, the time left and the best score of every claim played here.
/// </summary>
public sealed class ClaimState
{
    /// <summary>Seed of the nugget placement.</summary>
    public int Seed { get; set; }

    /// <summary>Nuggets the claim holds, found or not.</summary>
    public int NuggetCount { get; set; }

    /// <summary>One flag per nugget: true once it has been processed at the station.</summary>
    public bool[] Found { get; set; } = [];

    /// <summary>Grams of gold processed on this claim.</summary>
    public float Score { get; set; }

    /// <summary>Seconds of the claim's timer left.</summary>
    public float TimeLeft { get; set; }

    /// <summary>The highest score of any claim; carried over to a new claim.</summary>
    public float BestScore { get; set; }

    /// <summary>Where the prospector stood and which way it faced (yaw in degrees), or none for the start.</summary>
    public Vector4? Player { get; set; }

    /// <summary>Number of nuggets processed.</summary>
    public int FoundCount
    {
        get
        {
            int n = 0;
            foreach (bool f in Found)
            {
                if (f)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The claim is over: its time has run out or every nugget is processed.</summary>
    public bool IsFinished => TimeLeft <= 0f || FoundCount >= NuggetCount;

    /// <summary>A fresh claim of <paramref name="nuggets"/> nuggets and <paramref name="seconds"/> of time.</summary>
    public static ClaimState Fresh(int seed, int nuggets, float seconds, float bestScore) => new()
    {
        Seed = seed,
        NuggetCount = nuggets,
        Found = new bool[nuggets],
        TimeLeft = seconds,
        BestScore = bestScore,
    };
}
