namespace Thornwake.Game;
