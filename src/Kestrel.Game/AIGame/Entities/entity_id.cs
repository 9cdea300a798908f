namespace Kestrel.AIGame;

/// <summary>
/// The fixed entity ids of the AI model. The teams' offense areas follow <see cref="id_Count"/>: 19 to 33 for
/// team 16 and 34 to 48 for team 15, so ids run from 0 to 48.
/// </summary>
public static class entity_id
{
    public const int id_invalid = -1;
    public const int id_player0 = 0;
    public const int id_player1 = 1;
    public const int id_player2 = 2;
    public const int id_player3 = 3;
    public const int id_player4 = 4;
    public const int id_player5 = 5;
    public const int id_player6 = 6;
    public const int id_player7 = 7;
    public const int id_player8 = 8;
    public const int id_player9 = 9;
    public const int id_hoop_left = 10;
    public const int id_hoop_right = 11;
    public const int id_stand_left = 12;
    public const int id_stand_right = 13;
    public const int id_ball = 14;
    public const int id_team0 = 15;
    public const int id_team1 = 16;
    public const int id_game = 17;
    public const int id_tutorial = 18;
    public const int id_Count = 19;
}
