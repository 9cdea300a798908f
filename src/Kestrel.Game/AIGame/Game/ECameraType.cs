namespace Kestrel.AIGame;

public enum ECameraType
{
    ECT_curr = 0,
    ECT_user_normal = 1,
    ECT_user_free1 = 2,
    ECT_user_free2 = 3,
    ECT_user_free3 = 4,
    ECT_user_free4 = 5,
    ECT_auto1 = 6,
    ECT_auto2 = 7,
    ECT_auto3 = 8,
    ECT_auto4 = 9,
    ECT_auto5 = 10,
    ECT_auto6 = 11,
    ECT_auto7 = 12,
    ECT_auto8 = 13,
}
